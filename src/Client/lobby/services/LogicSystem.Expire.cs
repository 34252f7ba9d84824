/*
 * Takes expired heroes and skins out of the player's hero maps, and puts the current hero back in
 * its own skin if the worn one expired.
 */
using com.tavrin.message.player;

namespace Logic
{
    public partial class LogicSystem
    {
        partial void ApplyExpireInfo(ExpireInfoResponse msg)
        {
            var player = Player;
            if (msg == null || player?.heroManager == null)
                return;
            var heroes = player.heroManager;
            foreach (string heroId in msg.heroIds)
            {
                if (heroId != null)
                    heroes.HeroMap.Remove(heroId);
            }
            foreach (string skinId in msg.skinIds)
            {
                if (skinId == null)
                    continue;
                heroes.HeroSkinMap.Remove(skinId);
                // The current hero cannot keep wearing a skin that ran out: it goes back to its own.
                string current = player.heroId;
                // Heroes were removed above, so a current hero that expired in the same message is
                // not found here.
                if (current == null || !heroes.HeroMap.TryGetValue(current, out var hero) || hero.Skin != skinId)
                    continue;
                // A hero's own skin goes by the hero's id.
                hero.Skin = current;
                // The reset stands even when the panel is not told.
                if (IsLobbyCurrent() && BalanceRows.TryId(current, out int id))
                    NotifyMainPanelChangeHero(id);
            }
        }
    }
}
