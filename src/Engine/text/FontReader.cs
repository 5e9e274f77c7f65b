namespace Engine.Text;

using Engine.Content;

/// <summary>Reads a TrueType (or OpenType with TrueType outlines) asset into a font with the system fallbacks.</summary>
internal static class FontReader
{
    internal static void Install()
    {
        AssetKinds.RegisterReader(".ttf", Read);
        AssetKinds.RegisterReader(".otf", Read);
    }

    public static LoadedAsset Read(AssetSource source)
    {
        try { return new LoadedAsset(Font.FromBytes(source.data, source.objectName)); }
        catch (ArgumentException e)
        {
            source.Report(e.Message);
            return LoadedAsset.empty;
        }
    }
}
