using System.Security.Cryptography;
using Engine.Core;

namespace Player;

/// <summary>
/// A digest of the scene state a run ends in, so two deterministic runs (a session and its replay) can be
/// compared: every object of the surviving and the active scene in hierarchy order, with its name, active
/// switch, layer, tag, local position, rotation and scale (exact bits), and its components' types and switches.
/// </summary>
static class StateHash
{
    public static (string hash, int objects) Compute()
    {
        using var data = new MemoryStream();
        using var w = new BinaryWriter(data);
        var count = 0;
        foreach (var scene in new[] { Scenes.survivors, Scenes.active })
        {
            w.Write(scene.name);
            foreach (var root in scene.roots) Write(w, root.transform, ref count);
        }
        w.Flush();
        return (Convert.ToHexStringLower(SHA256.HashData(data.ToArray()))[..16], count);
    }

    static void Write(BinaryWriter w, Transform t, ref int count)
    {
        var o = t.sceneObject;
        if (!EngineObject.Exists(o)) return;
        count++;
        w.Write(o.name);
        w.Write(o.activeSelf);
        w.Write(o.layer);
        w.Write(o.tag);
        var p = t.localPosition;
        var r = t.localRotation;
        var s = t.localScale;
        foreach (var f in new[] { p.X, p.Y, p.Z, r.X, r.Y, r.Z, r.W, s.X, s.Y, s.Z }) w.Write(f);
        foreach (var c in o.GetComponents<Component>())
        {
            w.Write(c.GetType().FullName ?? "");
            if (c is Behaviour b) w.Write(b.enabled);
        }
        w.Write(t.childCount);
        foreach (var child in t.children) Write(w, child, ref count);
    }
}
