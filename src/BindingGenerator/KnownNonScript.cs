using System.Collections.Generic;
using Microsoft.CodeAnalysis;

namespace BindingGenerator;

/// <summary>
/// Members of library types that have no Lua form and that scripts do not need, each group with the reason;
/// they stay out of the binding without a warning. Any other library member without a Lua form still warns.
/// </summary>
static class KnownNonScript
{
    static readonly HashSet<string> g_members = new()
    {
        // Vector loads read floats through a pointer or a reference; scripts make vectors with Engine.Vector3(x, y, z).
        "System.Numerics.Vector2.Load", "System.Numerics.Vector2.LoadAligned", "System.Numerics.Vector2.LoadAlignedNonTemporal", "System.Numerics.Vector2.LoadUnsafe",
        "System.Numerics.Vector3.Load", "System.Numerics.Vector3.LoadAligned", "System.Numerics.Vector3.LoadAlignedNonTemporal", "System.Numerics.Vector3.LoadUnsafe",
        "System.Numerics.Vector4.Load", "System.Numerics.Vector4.LoadAligned", "System.Numerics.Vector4.LoadAlignedNonTemporal", "System.Numerics.Vector4.LoadUnsafe",
    };

    public static bool Contains(ITypeSymbol type, string member) => g_members.Contains(type.ToDisplayString() + "." + member);
}
