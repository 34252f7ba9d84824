/*
 * Plays the whole chain of a dart attack with two talents attached, from FireSkill to the item
 * left on the ground. The rows refer to each other by id, so they are built from the last link
 * backwards: knock-back and end buff, then the dart, then the talents and the common attack. One
 * frame lets the talents start before the baselines are read, and the checks look at the state
 * after the whole chain has played out.
 */
using System.Numerics;
using Client.Tests.battle.simulation.core;
using Table;
using War;
using War.BuffScript;
using static Client.Tests.battle.entities.buffs.BuffScriptFixture;

namespace Client.Tests.battle.entities.buffs;

/// <summary>The dart talents with the real dart skill as the common attack: fire, dash, hit, knock-back.</summary>
public class DartSkillTalentTests
{
    [Fact]
    public void ADartFromTheSkillKnocksTheEnemyOnLeavesTheTalentsItemWhereItLandsAndBuffsFriendsInReach()
    {
        var f = new BuffScriptFixture();
        int repel = f.Buff(3, 0.3f, F(1.5f));
        int end = f.Buff(11, 0.2f, F(0.1f), I(0));
        int dart = f.Buff(4, 0.6f, I(f.IdOf(repel)), F(4f), I(f.IdOf(end)));
        // Holds the attack state during the dash, which is when the team talent cheers friends.
        f.Row(dart).keepState = (int)ActionDisableTable.ActionType.ATTACK;
        int cheer = f.Buff(1, 10f, F(0f), I(25));
        f.Row(cheer).replaceType = BuffTable.Config.REFRESH_KEPP_TIME_ONLY;   // every tick in reach renews the one buff
        int item = f.TerrainItem(99, keepTime: 10f);
        int team = f.Talent(516, I(f.IdOf(cheer)));
        int range = f.Talent(517, I(item));
        f.DartCommonAttack(dart, 0.6f);
        TestGameMode mode = f.Start(seats: 4, openMap: true, realSkills: true);
        WarPlayer p = mode.Seat(0), q = mode.Seat(1), mate = mode.Seat(2), far = mode.Seat(3);
        // Makes the far role a friend, so distance is the one reason it gets no bonus.
        far.SetCamp(0);
        p.Place(0f, 0f);
        q.Place(2.5f, 0f);
        mate.Place(0f, 0.5f);
        far.Place(0f, 6f);
        mode.Add(team, p);
        mode.Add(range, p);
        mode.Frames(1);
        int qHP = q.hp;
        int mateAttack = mate.attack, farAttack = far.attack;
        int darted = 0;
        p.roleDartOKHandler += t => darted++;

        p.FireSkill(p.skillBag.commonAttackNodeIndex);
        // 2.5 s cover the 0.6 s dash and the 0.3 s knock-back, yet stay within the 10 s of the
        // cheer and the item, so both can still be seen.
        mode.Frames(25);

        Assert.Equal(1, darted);
        Assert.True(q.hp < qHP);
        Assert.True(q.GetPosition().X > 3.5f, "not knocked on: " + q.GetPosition());
        int placed = Assert.Single(mode.core.skillManager.currentSkillNode);
        Assert.Equal(q.GetPosition(), mode.core.skillManager.GetAttackor(placed).position);
        Assert.Equal(mateAttack + 25, mate.attack);   // a friend within the dart radius while p attacked
        Assert.Equal(farAttack, far.attack);
    }
}
