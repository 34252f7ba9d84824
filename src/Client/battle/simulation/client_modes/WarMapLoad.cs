using Engine;
using Table;
using War.GameMode;
using War.Map;

namespace War.ClientMode
{
    /// <summary>
    /// The map of a battle, loaded over several rendered frames so the loading screen can move: the
    /// scene file, the walkable mesh and grass, the mode's configuration, the check of every place
    /// against the walkable area, then the engine scene. <see cref="progress"/> goes from 0 to 1; a
    /// failed step stops with <see cref="error"/> set and loads nothing further.
    /// </summary>
    public sealed class WarMapLoad
    {
        public const string SCENE_PREFIX = "Battle/";
        public const int STEPS = 5;

        private readonly WarModeTable.Config __row;
        private readonly int __sceneIndex;
        private int __done;

        public WarMapLoad(WarModeTable.Config row, int sceneIndex)
        {
            __row = row ?? throw new ArgumentNullException(nameof(row));
            __sceneIndex = sceneIndex;
        }

        public float progress => (float)__done / STEPS;

        public bool isDone => __done == STEPS || error != null;

        public string error { get; private set; }

        public BattleMap map { get; private set; }

        public object config { get; private set; }

        /// <summary>The name the engine scene of this map is registered under.</summary>
        public string engineSceneName { get; private set; }

        /// <summary>Called with the world when the engine scene is built (the battle's ground and its views).</summary>
        public Action<World> buildScene;

        /// <summary>The routine: one step per rendered frame; the engine scene loads at the end of its frame.</summary>
        public System.Collections.IEnumerator Run()
        {
            string sceneName = __row.getSceneRes(__sceneIndex);
            string text = null;
            if (!Step(() =>
                {
                    if (string.IsNullOrEmpty(sceneName))
                        throw new BattleMapException("mode " + __row.id, "sceneRes", "names no scene");
                    string path = BattleMapLoader.SCENE_FOLDER + sceneName;
                    if (!BuiltinResources.IsSafeRelativePath(path))
                        throw new BattleMapException(sceneName, "", "is not a usable resource path");
                    text = BuiltinResources.Load<TextAsset>(path)?.text
                        ?? throw new BattleMapException(sceneName, "", "no file at " + path);
                }))
                yield break;
            yield return null;
            if (!Step(() => map = BattleMapLoader.ParseScene(sceneName, text)))
                yield break;
            yield return null;
            if (!Step(() => config = BattleMapLoader.LoadConfig(BattleMapLoader.ConfigTypeOfMode(__row.type), __row.configTemplate)))
                yield break;
            yield return null;
            if (!Step(() => BattleMapLoader.CheckPlaces(map, __row.configTemplate, config)))
                yield break;
            yield return null;
            World world = World.Current;
            engineSceneName = SCENE_PREFIX + sceneName;
            IAsyncOperation load = null;
            if (world != null)
            {
                // The world keeps its scene builders for good: the one registered holds no battle object.
                __pendingBuild = buildScene;
                world.RegisterScene(engineSceneName, BuildPending);
                load = world.LoadSceneAsync(engineSceneName);
            }
            while (load != null && !load.IsDone)
                yield return null;
            __done = STEPS;
        }

        [ThreadStatic]
        private static Action<World> __pendingBuild;

        private static void BuildPending(World world)
        {
            Action<World> build = __pendingBuild;
            __pendingBuild = null;
            build?.Invoke(world);
        }

        /// <summary>Drops a scene build that has not run yet (a teardown during the load).</summary>
        public void Cancel()
        {
            if (__pendingBuild == buildScene)
                __pendingBuild = null;
        }

        private bool Step(Action work)
        {
            try
            {
                work();
                __done++;
                return true;
            }
            catch (BattleMapException e)
            {
                error = e.Message;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                error = "the map of mode " + __row.id + " could not be read: " + e.Message;
            }
            PlatformLog.Error("battle map load failed: " + error);
            return false;
        }
    }
}
