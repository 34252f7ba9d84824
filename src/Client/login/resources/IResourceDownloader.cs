namespace Login
{
    /// <summary>
    /// A sequential downloader: requests run one at a time in the order added; while one runs its
    /// progress callback fires once per frame with its index; when it ends the done or the error
    /// callback fires; after the last one the all-done callback fires with the last request's error
    /// text (null when it succeeded). Reusable after <see cref="Clear"/>. Main thread only.
    /// </summary>
    public interface IResourceDownloader
    {
        Action<int> loadOK { get; set; }

        Action<int> loadError { get; set; }

        Action<int> loadProgress { get; set; }

        Action<string> loadAllComplete { get; set; }

        object userData { get; set; }

        /// <summary>Only while idle; false (and nothing added) while a run is in progress.</summary>
        bool AddUrl(string url, bool isAutoDestroy) => AddUrl(url, isAutoDestroy, -1);

        /// <summary>
        /// The same with a size limit: a request whose body (or stated length) passes maxBytes fails
        /// with an error instead of being read whole; a negative limit is no limit.
        /// </summary>
        bool AddUrl(string url, bool isAutoDestroy, long maxBytes);

        /// <summary>False when a run is in progress or nothing was added.</summary>
        bool StartDownload();

        /// <summary>The bytes of a finished request (null after an auto-dispose or a failure).</summary>
        byte[] GetData(int index);

        /// <summary>The error text of a finished request, or null.</summary>
        string GetError(int index);

        void Clear();

        /// <summary>Destroys the downloader's scene object.</summary>
        void Destroy();
    }
}
