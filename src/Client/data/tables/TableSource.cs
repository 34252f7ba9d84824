namespace Table
{
    /// <summary>Where the built-in table files come from, by resource path such as "Temp/Buff".</summary>
    public interface ITableSource
    {
        /// <summary>The file's bytes, or null when the resource does not exist.</summary>
        byte[] Load(string resourcePath);
    }

    /// <summary>
    /// Built-in table files under the content folder: "Temp/Buff" is the file Temp/Buff.bytes
    /// (or Temp/AIConfig.xml for the XML tables).
    /// </summary>
    public sealed class ContentFolderTableSource : ITableSource
    {
        private static readonly string[] Extensions = { ".bytes", ".xml" };

        private readonly string __root;

        public ContentFolderTableSource(string contentFolder)
        {
            ArgumentNullException.ThrowIfNull(contentFolder);
            __root = Path.GetFullPath(contentFolder);
        }

        public string Root => __root;

        public byte[] Load(string resourcePath)
        {
            if (!IsPlainResourcePath(resourcePath))
                return null;
            foreach (string ext in Extensions)
            {
                string file = Path.Combine(__root, resourcePath.Replace('/', Path.DirectorySeparatorChar) + ext);
                if (File.Exists(file))
                    return File.ReadAllBytes(file);
            }
            return null;
        }

        // Resource paths are relative names of letters, digits and '/', never a way out of the content folder.
        private static bool IsPlainResourcePath(string path)
        {
            if (string.IsNullOrEmpty(path) || path[0] == '/' || path[^1] == '/')
                return false;
            foreach (string part in path.Split('/'))
            {
                if (part.Length == 0 || part == "." || part == "..")
                    return false;
                foreach (char ch in part)
                {
                    if (!char.IsAsciiLetterOrDigit(ch) && ch != '_' && ch != '-' && ch != '.')
                        return false;
                }
            }
            return true;
        }
    }

    /// <summary>Table files held in memory by resource path (tests and tools).</summary>
    public sealed class MemoryTableSource : ITableSource
    {
        private readonly Dictionary<string, byte[]> __files = new Dictionary<string, byte[]>(StringComparer.Ordinal);

        public MemoryTableSource Add(string resourcePath, byte[] bytes)
        {
            __files[resourcePath] = bytes;
            return this;
        }

        public byte[] Load(string resourcePath) => __files.TryGetValue(resourcePath, out var b) ? b : null;
    }
}
