using Engine;
using Logic;

namespace Heroes;

/// <summary>
/// The pick of the battle hero and the skin it wears. The detail screen that asks has closed by the
/// time the reply comes (picking returns to the home screen first), so the reply is taken here: on
/// success the player record takes the hero and the hero its skin, and <see cref="Picked"/> tells
/// whoever shows the player's own seat card. Main thread only.
/// </summary>
public sealed class HeroPick
{
    [ThreadStatic]
    private static HeroPick __single;

    /// <summary>The process's pick (per thread, so parallel test hosts each keep their own).</summary>
    public static HeroPick Single
    {
        get => __single ??= new HeroPick();
        set => __single = value;
    }

    /// <summary>A hero became the player's battle hero (its id); raised after the player record holds it.</summary>
    public event Action<string> Picked;

    /// <summary>
    /// Sends the pick. <paramref name="answered"/> gets the reply's state after the player record was
    /// updated (0 picked; a refusal changes nothing).
    /// </summary>
    public void Request(string heroId, string skinId, Action<int> answered = null)
    {
        string hero = heroId ?? string.Empty;
        string skin = skinId ?? string.Empty;
        PackManager.SinglePack.SelectHeroRequest(hero, skin, state =>
        {
            if (state == 0)
                Apply(hero, skin);
            answered?.Invoke(state);
        });
    }

    private void Apply(string heroId, string skinId)
    {
        var player = GameRoot.instance?.gamePlayer;
        if (player == null)
        {
            PlatformLog.Warning("hero pick " + heroId + ": answered after the player record was gone");
            return;
        }
        player.heroId = heroId;
        if (player.heroManager != null && player.heroManager.HeroMap.TryGetValue(heroId, out var hero) && hero != null)
            hero.Skin = skinId;
        Picked?.Invoke(heroId);
    }
}
