/*
 * Runs real hero trials inside a BattleTestKit and checks what they play and what they leave
 * behind. The path goes from TrySystem.Create through OnStart to a TryClientMode in kit.Mode, and
 * the battle's data is read once isStartGame is true. Ending a trial goes through the mode's
 * TrySetting, whose OnExitTry brings the game back to GAME_HOME. The launcher is a static instance
 * with a named root object in the world, so the tests look at both after a further frame.
 */
using Client.Tests.battle.simulation.client_modes;
using Engine;
using Table;
using War;
using War.ClientMode;
using War.Try;

namespace Client.Tests.battle.@try;

/// <summary>The hero trial's launcher and exit control: what a trial plays, and that a trial leaves nothing behind.</summary>
public class TrySystemTests
{
    /// <summary>
    /// The player owns hero 1002 alone, with talent 7 and groups 10 and 20. These are the values a
    /// trial falls back on when the caller passes 0 or null.
    /// </summary>
    private static GamePlayer PlayerOwning1002WithSkin(string skin)
    {
        var player = new GamePlayer
        {
            playerId = "me", roleName = "Me", heroId = "1002", skillGroupId1 = "10", skillGroupId2 = "20",
            heroManager = new HeroManager(),
        };
        player.heroManager.HeroMap["1002"] = new HeroInfo { Index = "1002", Skin = skin, talentList = { "7" } };
        return player;
    }

    [Theory]
    // hero 0: the player's current hero; skin 0: the skin it wears; no groups: the player's own
    [InlineData(0, 0, null, null, 1002, 100202, "10", "20")]
    // a hero the player does not own: its row's own look
    [InlineData(1003, 0, null, null, 1003, 100301, "10", "20")]
    // what the caller chose stands
    [InlineData(1001, 100102, "31", "32", 1001, 100102, "31", "32")]
    public void TheTrialPlaysTheChosenOrTheDefaultHeroSkinAndSkillGroups(
        int heroId, int skinId, string group0, string group1, int hero, int skin, string wantGroup0, string wantGroup1)
    {
        using var kit = new BattleTestKit();
        // The player has to be in place before OnStart, because the first row expects hero 1002,
        // skin 100202 and groups 10 and 20 to come from it.
        kit.Root.gamePlayer = PlayerOwning1002WithSkin("100202");
        TrySystem launcher = TrySystem.Create();
        Assert.Same(launcher, TrySystem.instance);
        launcher.OnStart(heroId, skinId, group0, group1);
        Assert.Equal((hero, skin, wantGroup0, wantGroup1), (launcher.HeroId, launcher.SkinId, launcher.SkillGroupId, launcher.SkillGroupId2));
        var mode = Assert.IsType<TryClientMode>(kit.Mode);
        kit.Until(() => mode.isStartGame, "the trial's start");
        WarGameMode.UserInfo me = mode.gameMode.modeData.totalUserInfo[0];
        // configIndex is a position in the role table, not a hero id, so it is turned back into an
        // id before comparing. The skin is checked the same way through SkinShop.
        Assert.Equal(hero, mode.mainLogic.roleTable.configs[me.configIndex].id);
        Assert.Equal(skin, GameTableManager.instance.GetTable<SkinShop>().configs[me.skinConfigIndex].id);
        Assert.Equal((int.Parse(wantGroup0), int.Parse(wantGroup1)), (me.skillGroup0, me.skillGroup1));
        // Talents come with the owned hero: 1002 brings 7, while 1001 and 1003 start with an empty
        // list.
        Assert.Equal(hero == 1002 ? new[] { "7" } : Array.Empty<string>(), me.talentList);
        Assert.False(me.robort);
        Assert.All(mode.gameMode.modeData.totalUserInfo.Skip(1), u => Assert.True(u.robort));
    }

    [Fact]
    public void TwentyTrialsInARowEachEndedByTheExitButtonLeaveNoLauncherBehind()
    {
        using var kit = new BattleTestKit();
        World world = kit.Host.Host.World;
        // Destroyed objects are left out, so the count is of live launchers even if the root list
        // still holds a dead one.
        int Holders() => world.Roots.Count(go => go.Name == TrySystem.OBJECT_NAME && !go.IsDestroyed);
        for (int i = 0; i < 20; i++)
        {
            // Every pass starts from the lobby state, so a launcher left by the pass before would
            // show up as a second holder.
            kit.Root.SetGameState(GameState.GAME_HOME);
            kit.Host.Frames(1);
            TrySystem.Create().OnStart(0, 0, null, null);
            var mode = Assert.IsType<TryClientMode>(kit.Mode);
            kit.Until(() => mode.isStartGame, "the trial's start");
            Assert.Equal(1, Holders());
            TrySetting exit = mode.setting;
            Assert.NotNull(exit);
            Assert.Same(mode, exit.ClientMode);
            exit.OnExitTry();
            kit.Until(() => kit.Root.currentState == GameState.GAME_HOME, "the lobby");
            // One more frame after the lobby is reached lets the destruction finish before the
            // instance, the holder count and the exit control are checked.
            kit.Host.Frames(1);
            Assert.Null(TrySystem.instance);
            Assert.Equal(0, Holders());
            Assert.True(exit.GameObject.IsDestroyed);
        }
        Assert.Empty(kit.Notices);
    }

    [Fact]
    public void ALauncherWhoseTrialNeverStartedIsReplacedByTheNextOne()
    {
        using var kit = new BattleTestKit();
        World world = kit.Host.Host.World;
        TrySystem first = TrySystem.Create();
        // Neither launcher gets OnStart, so no trial end could remove the first one; the second
        // Create has to do it.
        TrySystem second = TrySystem.Create();
        kit.Host.Frames(1);
        Assert.Same(second, TrySystem.instance);
        Assert.True(first.GameObject.IsDestroyed);
        Assert.Single(world.Roots, go => go.Name == TrySystem.OBJECT_NAME && !go.IsDestroyed);
        // With no trial running, OnComplete is called by hand to show that it clears the instance
        // and removes the holder by itself.
        second.OnComplete();
        kit.Host.Frames(1);
        Assert.Null(TrySystem.instance);
        Assert.DoesNotContain(world.Roots, go => go.Name == TrySystem.OBJECT_NAME && !go.IsDestroyed);
    }
}
