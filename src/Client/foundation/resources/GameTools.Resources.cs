using Engine;

namespace GameUtils
{
    /// <summary>Loading by resource name: a name with '#' is "bundle#asset", any other a built-in path.</summary>
    public static partial class GameTools
    {
        static GameTools() => WindowTemplate.Register();

        /// <summary>True when the name has more than one '#'-separated part.</summary>
        public static bool CheckIsAssetBundleResourceName(string resourceName) =>
            !string.IsNullOrEmpty(resourceName) && resourceName.Split('#').Length > 1;

        /// <summary>The asset at once, or null. Pieces after the second '#' are ignored.</summary>
        public static T GetResource<T>(string resourceName) where T : class
        {
            if (string.IsNullOrEmpty(resourceName))
                return null;
            var parts = resourceName.Split('#');
            if (parts.Length < 2)
                return BuiltinResources.Load<T>(resourceName);
            var bundle = AssetBundleManager.getInstance.GetResourceImmediate(parts[0], true);
            return bundle?.assetBundle?.LoadAsset<T>(parts[1]);
        }

        /// <summary>The same choice as <see cref="GetResource{T}"/>, as a load over frames.</summary>
        public static ResourceLoadAsync LoadResourceAsync<T>(string resourceName) where T : class
        {
            if (string.IsNullOrEmpty(resourceName))
                return new ResourceLoadAsync(false, null);
            var parts = resourceName.Split('#');
            if (parts.Length < 2)
                return new ResourceLoadAsync(false, BuiltinResources.LoadAsync<T>(resourceName));
            var bundle = AssetBundleManager.getInstance.GetResourceImmediate(parts[0], true)?.assetBundle;
            return new ResourceLoadAsync(false, bundle?.LoadAssetAsync<T>(parts[1]));
        }

        /// <summary>Objects made from bundles need no fix-up here: our bundles carry no shaders.</summary>
        public static void ReplaceShaderForAssetBundles(GameObject gameRoot)
        {
        }
    }
}
