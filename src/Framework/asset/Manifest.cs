namespace Framework.IO;

/// <summary>One bundle's entry in the manifest: its name, digest, size, dependencies and a free text.</summary>
public sealed class Manifest
{
    string m_name = "";
    string m_MD5 = "";
    long m_size;
    List<string> m_dependencies = new();
    string m_content = "";

    public string name { get => m_name; set => m_name = value; }
    public string MD5 { get => m_MD5; set => m_MD5 = value; }
    public long size { get => m_size; set => m_size = value; }
    /// <summary>Names of the bundles that must be open before this one; never null.</summary>
    public List<string> dependencies { get => m_dependencies; set => m_dependencies = value ?? new List<string>(); }
    public string content { get => m_content; set => m_content = value; }
}
