using Engine;
using Engine.UI;

namespace GameUtils
{
    /// <summary>A sprite as far as a sprite list needs it: its unique name within the list.</summary>
    public interface INamedSprite
    {
        string name { get; }
    }

    /// <summary>An engine sprite in a sprite list, named by its picture's name (its resource path's last part).</summary>
    public sealed class NamedSprite : INamedSprite
    {
        public NamedSprite(Sprite sprite)
        {
            this.sprite = sprite ?? throw new ArgumentNullException(nameof(sprite));
            string path = sprite.name ?? "";
            name = path[(path.LastIndexOf('/') + 1)..];
        }

        public Sprite sprite { get; }

        public string name { get; }
    }

    /// <summary>A template's list of sprites, found by name or by index.</summary>
    public class SpriteManager : Component
    {
        public INamedSprite[] iconSprites;

        private Dictionary<string, int> __spriteNameMap;

        public override void Awake()
        {
            RefreshMap();
        }

        /// <summary>Maps each sprite's name to its index; an empty or missing list gives an empty map.</summary>
        public void RefreshMap()
        {
            __spriteNameMap = new Dictionary<string, int>(StringComparer.Ordinal);
            if (iconSprites == null)
                return;
            for (int i = 0; i < iconSprites.Length; i++)
            {
                INamedSprite sprite = iconSprites[i];
                if (sprite?.name != null)
                    __spriteNameMap[sprite.name] = i;
            }
        }

        /// <summary>The sprite of that name, or null.</summary>
        public INamedSprite GetSpriteByName(string name)
        {
            if (__spriteNameMap == null)
                RefreshMap();
            return name != null && __spriteNameMap.TryGetValue(name, out int index) ? iconSprites[index] : null;
        }

        /// <summary>The sprite at an index, which must be within the list.</summary>
        public INamedSprite GetSpriteByIndex(int Index) => iconSprites[Index];

        /// <summary>The engine sprite of that name, or null (also for a list entry that is not an engine sprite).</summary>
        public Sprite GetEngineSprite(string name) => (GetSpriteByName(name) as NamedSprite)?.sprite;

        /// <summary>
        /// Fills the list with the pictures of a sprite set folder, in the set's order (see
        /// <see cref="RewardUi.SetNames"/>), so the list's indexes are the set's.
        /// </summary>
        public void LoadSet(string setPath)
        {
            var names = RewardUi.SetNames(setPath);
            var sprites = new List<INamedSprite>(names.Count);
            foreach (string n in names)
            {
                var sprite = RewardUi.Sprite(setPath + "/" + n);
                if (sprite != null)
                    sprites.Add(new NamedSprite(sprite));
            }
            iconSprites = sprites.ToArray();
            RefreshMap();
        }
    }
}
