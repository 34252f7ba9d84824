using Logic;
using Table;

namespace Logic;

/// <summary>The hero lookups and grants the balance handling and the reward screens use.</summary>
public partial class HeroManager
{
    /// <summary>The skin-shop row of a skin id, or null.</summary>
    public SkinShop.Config GetHeroSkinModel(int id) => BalanceRows.Skin(id);

    /// <summary>
    /// Owns a hero (a timed one until <paramref name="limitTime"/>): a hero not yet owned comes with
    /// its role row's default skin, which is owned for good.
    /// </summary>
    public void CreateHero(string heroId, long limitTime)
    {
        if (!HeroMap.TryGetValue(heroId, out var hero))
        {
            hero = new HeroInfo { Index = heroId, level = 1, honor = 1, Skin = DefaultSkinOf(heroId) ?? heroId };
            HeroMap.Add(heroId, hero);
        }
        hero.time = limitTime;
        CreateHeroSkin(hero.Skin, -1);
    }
}
