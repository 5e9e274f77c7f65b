/*
 * Runs the readers of bundle indexes, templates, scenes, preferences, manifests, server replies
 * and settings on generated JSON that is random, altered in one place or damaged as bytes. Each
 * test turns sample documents into a generator through Documents and hands it to FuzzInputs.Check
 * with a callback that calls the reader. The callback catches only the exception type the reader
 * may refuse with, or none, so anything else that escapes fails the property. Readers that take a
 * path get a temporary folder. Tests that repoint process-wide state such as Preferences or
 * Application.dataPath put it back in a finally block.
 */
using System.Text;
using System.Text.Json;
using DevServer;
using Engine.Content;
using Engine.Core;
using FsCheck;
using Framework.IO;

namespace Fuzz.Tests;

/// <summary>
/// Every reader of outside files, fed near-valid and damaged documents: each either reads them or refuses them
/// with its own kind of error, and never fails in any other way.
/// </summary>
public sealed class ReaderFuzzTests : EngineTest
{
    /// <summary>
    /// Must be valid JSON, because ReplaceOne parses a sample before swapping a value in it. The
    /// result is written out again compactly, so the spacing here does not reach a reader.
    /// </summary>
    const string Index = """
        { "format": "tumble-bundle/1", "name": "res/ui/prefab.pakmo", "scenes": false, "dependencies": ["res/ui/atlas.pakmo"],
          "assets": [ { "name": "res/ui/prefab/login.prefab", "kind": "template", "subAssets": ["a"], "dependencies": ["res/ui/atlas.pakmo"] } ] }
        """;

    /// <summary>
    /// Holds both placements, rectTransform on the root and transform on the child, and fields of
    /// text, number, boolean and array kinds. Each value is a place a replacement can land, so a
    /// shape missing here is hit only by chance from the random documents.
    /// </summary>
    const string Template = """
        { "format": "tumble-template/1",
          "root": { "id": 1, "name": "LoginView", "active": true, "layer": 5, "tag": "",
            "rectTransform": { "anchorMin": [0,0], "anchorMax": [1,1], "pivot": [0.5,0.5], "anchoredPosition": [0,0], "sizeDelta": [0,0] },
            "components": [ { "id": 2, "type": "Framework.UI.UIBase", "fields": { "m_uiLayer": "Default", "m_uiType": "Window", "m_path": "UI/Login" } },
                            { "id": 3, "type": "Framework.ImageEx", "fields": { "color": [1, 0, 0, 1], "raycastTarget": true } } ],
            "children": [ { "id": 4, "name": "Child", "transform": { "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [1, 1, 1] },
                            "components": [ { "id": 5, "type": "Engine.Rendering.Camera", "fields": { "depth": 2, "orthographic": true } } ] } ] } }
        """;

    /// <summary>
    /// Differs from the template in having an array of roots instead of one root object.
    /// </summary>
    const string Scene = """
        { "format": "tumble-scene/1", "name": "Boot", "roots": [
          { "id": 1, "name": "Main Camera", "tag": "MainCamera", "transform": { "position": [0, 0, 10] },
            "components": [ { "id": 2, "type": "Engine.Rendering.Camera", "fields": { "backgroundColor": [0.1, 0.2, 0.3, 1] } } ] },
          { "id": 3, "name": "Ref", "components": [ { "id": 4, "type": "Framework.UI.UIBase", "fields": { "m_path": "x" } } ],
            "children": [ { "id": 5, "name": "Deep", "active": false } ] } ] }
        """;

    /// <summary>
    /// One entry for each of the tags s, i and f. A replacement can change a tag or its value
    /// alone, which makes the two disagree.
    /// </summary>
    const string Prefs = """
        { "format": "tumble-preferences/1", "entries": { "a": { "t": "s", "v": "text" }, "b": { "t": "i", "v": 7 }, "c": { "t": "f", "v": 0.5 } } }
        """;

    const string Manifest = """
        { "version": "3", "assetVersion": "3", "data": { "res/lua/main.pakmo": { "name": "res/lua/main.pakmo",
          "MD5": "0123456789abcdef0123456789abcdef", "size": 1234, "dependencies": ["res/ui.pakmo"], "content": "" } } }
        """;

    /// <summary>
    /// Here data maps names to plain strings, while in Manifest it maps them to objects, so each
    /// sample is also a wrongly shaped input for the other's reader.
    /// </summary>
    const string Mapping = """{ "data": { "res/lua/main.bytes": "res/lua/main.pakmo", "res/ui/a.prefab": "res/ui.pakmo" } }""";

    /// <summary>
    /// Picks evenly between a random value nested up to three deep and a sample with one value
    /// replaced. Damaged then draws 0 to 5 and alters the bytes only for 0, 1 and 2, so at least
    /// about half of the inputs stay whole and get past the JSON parser.
    /// </summary>
    static Gen<byte[]> Documents(params string[] valid) =>
        FuzzInputs.Damaged(FsCheck.Fluent.Gen.OneOf(FuzzInputs.Value(3), FuzzInputs.Replaced(valid)));

    /// <summary>
    /// JsonException does not derive from FormatException, so a parser error that Parse lets
    /// through unwrapped fails this test.
    /// </summary>
    [Fact]
    public void BundleIndexIsReadOrRefusedAsAFormatError() =>
        FuzzInputs.Check(Documents(Index), 20_000, bytes =>
        {
            try
            {
                var index = BundleIndex.Parse(bytes);
                // An index that is accepted must have a name on every asset. A failed assertion is
                // not a FormatException either, so the catch below does not hide it.
                Assert.All(index.assets, a => Assert.False(string.IsNullOrEmpty(a.name)));
            }
            catch (FormatException) { }
        });

    /// <summary>
    /// There is no catch here: both readers have to deal with bad text without throwing. Every text
    /// goes to both, so templates are also read as scenes and the other way round.
    /// </summary>
    [Fact]
    public void TemplatesAndScenesAreBuiltOrReportedNeverThrown() =>
        FuzzInputs.Check(Documents(Template, Scene), 8000, bytes =>
        {
            // Invalid UTF-8 does not throw here. It decodes to replacement characters, so a
            // flipped byte still reaches the readers as text.
            var text = Encoding.UTF8.GetString(bytes);
            TemplateReader.ReadTemplate(text, "fuzz.prefab");
            TemplateReader.ReadSceneInto(text, "fuzz.scene");
            // Resets the engine after each case, so that what one document built does not pile up
            // under the next.
            EngineLoop.Reset(new ManualClock());
        });

    [Fact]
    public void PreferencesOpenWhateverTheFileHolds()
    {
        var dir = Directory.CreateTempSubdirectory("tumble-fuzz-prefs-").FullName;
        var file = Path.Combine(dir, "preferences.json");
        try
        {
            FuzzInputs.Check(Documents(Prefs), 3000, bytes =>
            {
                // Removes the previous case's .damaged copy too; a stale one could be mistaken for
                // this case's.
                foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
                File.WriteAllBytes(file, bytes);
                // Emptied before Open, so that the errors counted below belong to this case alone.
                logLines.Clear();
                Preferences.Open(file);
                // Read as it is, or set aside with one line and started empty.
                if (Errors.Any())
                {
                    Assert.Single(Errors);
                    // The file set aside must match the input byte for byte, so nothing the user
                    // had is lost. Key "a" from the sample must then be absent, which shows that
                    // no half-read entries were kept.
                    Assert.Equal(bytes, File.ReadAllBytes(file + ".damaged"));
                    Assert.False(Preferences.HasKey("a"));
                }
            });
        }
        finally
        {
            // Preferences is static, so it is turned away from the temporary file before the
            // folder goes.
            Preferences.Open(null);
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void ManifestsAreReadOrRefusedAsJsonErrors() =>
        FuzzInputs.Check(Documents(Manifest, Mapping), 10_000, bytes =>
        {
            var text = Encoding.UTF8.GetString(bytes);
            // Each reader has its own try, so a refusal by the first does not skip the second.
            try { ManifestConfig.FromJson(text); } catch (JsonException) { }
            try { ManifestMappingConfig.FromJson(text); } catch (JsonException) { }
        });

    [Fact]
    public void ServerRepliesAndSettingsAreReadOrRefusedWithOneLine()
    {
        var dir = Directory.CreateTempSubdirectory("tumble-fuzz-server-").FullName;
        var file = Path.Combine(dir, "settings.json");
        try
        {
            const string replies = """{ "1": "a", "2": { "code": 3, "text": "b", "delay": 0.5, "to": "all" }, "4": [ "c", { "to": "sender" } ] }""";
            const string settings = """{ "wireMask": [90, 165], "devServer": { "maxConnections": 10, "idleSeconds": 5, "headerBytes": 4096 } }""";
            FuzzInputs.Check(Documents(replies, settings), 2000, bytes =>
            {
                var text = Encoding.UTF8.GetString(bytes);
                // The second argument is only the name to blame in the message; no such file is
                // read. The two readers below take a path, so the same bytes are written out first
                // and the message must start with that path.
                try { ReplyScript.Parse(text, "replies.json"); } catch (InvalidDataException e) { Assert.StartsWith("replies.json", e.Message); }
                File.WriteAllBytes(file, bytes);
                try { MaskSetting.FromSettingsFile(file); } catch (InvalidDataException e) { Assert.StartsWith(file, e.Message); }
                try { ServerLimits.FromSettingsFile(file); } catch (InvalidDataException e) { Assert.StartsWith(file, e.Message); }
            });
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void GameSettingsAndTheGameDescriptionNeverStopTheHost()
    {
        var game = Directory.CreateTempSubdirectory("tumble-fuzz-game-").FullName;
        var oldDataPath = Application.dataPath;
        Application.dataPath = game;
        const string settings = """{ "wireMask": [90, 165], "limits": { "webBodyBytes": 2048, "imageMaxWidth": 100 }, "keywordService": { "address": "https://127.0.0.1" } }""";
        const string description = """{ "productName": "Probe", "version": "2.3.4", "width": 320, "height": 480, "frameRate": 60 }""";
        try
        {
            FuzzInputs.Check(Documents(settings, description), 2000, bytes =>
            {
                // The file goes where dataPath now points, and Reload must follow the write, or
                // Apply and FromSettings would work from the previous case's settings.
                File.WriteAllBytes(Path.Combine(game, Framework.GameSettings.FileName), bytes);
                Framework.GameSettings.Reload();
                Framework.LimitSettings.Apply();
                Framework.WireMask.FromSettings(out _);
                var file = Path.Combine(game, "player.json");
                File.WriteAllBytes(file, bytes);
                var d = Engine.Platform.GameDescription.Read(file, _ => { });
                // Whatever the bytes hold, the description must come back usable: a width of 0 or
                // a missing frame rate may not reach the caller.
                Assert.True(d.width > 0 && d.height > 0 && d.frameRate > 0);
            });
        }
        finally
        {
            // The path goes back before Reload, so that settings are read from the old folder and
            // not from the last fuzz case. Limits.Reset then undoes what Apply changed.
            Application.dataPath = oldDataPath;
            Framework.GameSettings.Reload();
            Limits.Reset();
            Directory.Delete(game, true);
        }
    }
}
