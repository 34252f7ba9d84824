using Engine;

namespace GameUtils
{
    /// <summary>A sprite as far as a sprite list needs it: its unique name within the list.</summary>
    public interface INamedSprite
    {
        string name { get; }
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
    }
}
