using System;
using System.Collections.Generic;
using com.tavrin.message.pvp;

namespace War
{
    /// <summary>
    /// The result screen's arithmetic: the MVP scores, the honour bar's span and the step times of
    /// its count-ups. Plain functions so the screen only plays what they give.
    /// </summary>
    public static class WarResultRules
    {
        /// <summary>The first card's appear time; each next card takes this divided by <see cref="CARD_TIME_DIVISOR"/>.</summary>
        public const float FIRST_CARD_TIME = 0.4f;
        public const float CARD_TIME_DIVISOR = 1.7f;

        /// <summary>Appear time of role card <paramref name="i"/> (0, 1, 2).</summary>
        public static float CardTime(int i)
        {
            float t = FIRST_CARD_TIME;
            for (int k = 0; k < i; k++)
                t /= CARD_TIME_DIVISOR;
            return t;
        }

        /// <summary>One cup's step of the honour count-up (0.6 s over all cups); 0 when there is none to count.</summary>
        public static float CupStepTime(int addCup) => addCup >= 1 ? 0.6f / addCup : 0f;

        /// <summary>One experience unit's step (0.5 s over all units); 0.5 s when none was gained.</summary>
        public static float ExpStepTime(int addExp) => addExp > 0 ? 0.5f / addExp : 0.5f;

        /// <summary>One medal's step of a medal line (0.5 s over the line's count).</summary>
        public static float MedalStepTime(int count) => count > 0 ? 0.5f / count : 0.5f;

        /// <summary>Where the first of <paramref name="lineCount"/> medal lines sits and how far each next one is.</summary>
        public static (int start, int step) MedalLineLayout(int lineCount) => lineCount switch
        {
            2 => (7, 218),
            3 => (-62, 175),
            _ => (104, 0),
        };

        /// <summary>
        /// The honour bar's filled part and span for honour level <paramref name="honorLv"/> at
        /// <paramref name="curCup"/> cups, from the cup thresholds; levels past the last threshold
        /// keep the last span. No thresholds give an empty bar of span 1.
        /// </summary>
        public static (int fillCup, int totleCup) GetHonorValue(int honorLv, int curCup, IReadOnlyList<int> honorList)
        {
            int n = honorList?.Count ?? 0;
            if (n == 0)
                return (0, 1);
            if (honorLv <= 1 || n == 1)
                return (curCup, honorList[0]);
            if (honorLv <= n)
                return (curCup - honorList[honorLv - 2], honorList[honorLv - 1] - honorList[honorLv - 2]);
            return (curCup - honorList[n - 2], honorList[n - 1] - honorList[n - 2]);
        }

        /// <summary>The honour level text: "max" from the number of thresholds on at the start.</summary>
        public static string HonorLevelText(int honorLv, int thresholdCount) => honorLv < thresholdCount ? honorLv.ToString(System.Globalization.CultureInfo.InvariantCulture) : "max";

        /// <summary>The honour level text during the count-up: "max" only past the last threshold.</summary>
        public static string HonorLevelTextCounting(int honorLv, int thresholdCount) => thresholdCount < honorLv ? "max" : honorLv.ToString(System.Globalization.CultureInfo.InvariantCulture);

        /// <summary>One step of the honour count-up: the level text, cups and bar after a cup came in.</summary>
        public readonly record struct CupStep(string levelText, int cups, float bar);

        /// <summary>
        /// The steps of the honour count-up from level <paramref name="honorLv"/> at
        /// <paramref name="cups"/> cups, one per cup gained; a full bar moves the level on and empties.
        /// </summary>
        public static List<CupStep> CupCountUp(int honorLv, int cups, int addCup, IReadOnlyList<int> honorList)
        {
            var steps = new List<CupStep>();
            int n = honorList?.Count ?? 0;
            var (fill, total) = GetHonorValue(honorLv, cups, honorList);
            string levelText = HonorLevelText(honorLv, n);
            for (int i = 0; i < addCup; i++)
            {
                cups++;
                fill++;
                float bar = total > 0 ? (float)fill / total : 0f;
                if (fill >= total)
                {
                    honorLv++;
                    levelText = HonorLevelTextCounting(honorLv, n);
                    (fill, total) = GetHonorValue(honorLv, cups, honorList);
                    fill = 0;
                    bar = 0f;
                }
                steps.Add(new CupStep(levelText, cups, bar));
            }
            return steps;
        }

        /// <summary>One step of the experience count-up: the shown level, experience and its requirement.</summary>
        public readonly record struct ExpStep(int level, int exp, int need);

        /// <summary>
        /// The steps of the experience count-up from level <paramref name="level"/> at
        /// <paramref name="exp"/> (at least 0), one per unit gained; reaching the shown level's
        /// requirement moves the level on and starts again at 0. <paramref name="needOfLevel"/> gives
        /// a level's requirement.
        /// </summary>
        public static List<ExpStep> ExpCountUp(int level, int exp, int addExp, Func<int, int> needOfLevel)
        {
            var steps = new List<ExpStep>();
            if (exp < 0)
                exp = 0;
            int need = needOfLevel(level);
            for (int i = 0; i < addExp; i++)
            {
                exp++;
                if (exp >= need)
                {
                    exp = 0;
                    level++;
                    need = needOfLevel(level);
                }
                steps.Add(new ExpStep(level, exp, need));
            }
            return steps;
        }

        /// <summary>
        /// The medal total after counting <paramref name="count"/> more medals from
        /// <paramref name="total"/>: never above <paramref name="cap"/>; capped reports that the cap stopped it.
        /// </summary>
        public static (int total, bool capped) CountMedals(int total, int count, int cap)
        {
            bool capped = false;
            for (int i = 0; i < count; i++)
            {
                total++;
                if (total > cap)
                {
                    total = cap;
                    capped = true;
                }
            }
            return (total, capped);
        }

        /// <summary>A player's figures for the MVP choice.</summary>
        public readonly record struct MvpFigures(int kills, int deaths, int assists, int maxStreak, int score, int damageRank);

        /// <summary>
        /// One player's MVP score: kills and assists per death (no deaths count as one), rounded and
        /// capped at 4; 4 divided by the damage rank, floored; half the best streak, rounded; the
        /// battle score over 200, rounded and capped at 3. Halfway values round to the even neighbour.
        /// A rank below 1 (none reported) gives no damage term.
        /// </summary>
        public static float MvpScore(MvpFigures f) => MvpScore(f, SCORE_DIVISOR);

        /// <summary>What the battle score is divided by for its MVP term.</summary>
        public const float SCORE_DIVISOR = 200f;

        /// <summary>The same score with the battle score divided by <paramref name="scoreDivisor"/> (1: as it stands).</summary>
        public static float MvpScore(MvpFigures f, float scoreDivisor)
        {
            int d = f.deaths == 0 ? 1 : f.deaths;
            float quotient = (float)(f.kills + f.assists) / d;
            float kda = MathF.Round(quotient, MidpointRounding.ToEven);
            if (kda > 4f)
                kda = 4f;
            double dmg = f.damageRank >= 1 ? Math.Floor(4.0 / f.damageRank) : 0.0;
            double streak = Math.Round(f.maxStreak * 0.5, MidpointRounding.ToEven);
            int baseScore = (int)(kda + dmg + streak);
            double scoreTerm = Math.Round(f.score / (double)scoreDivisor, MidpointRounding.ToEven);
            if (scoreTerm > 3.0)
                scoreTerm = 3.0;
            return baseScore + (int)scoreTerm;
        }

        /// <summary>
        /// Fills <paramref name="mvp"/> with player indices, best first, and <paramref name="mvpValue"/>
        /// with their scores; equal scores put the higher player index first. Entries past the number
        /// of players keep their values.
        /// </summary>
        public static void ComputeMVP(int[] mvp, float[] mvpValue, IReadOnlyList<MvpFigures> players, float scoreDivisor = SCORE_DIVISOR)
        {
            int n = players.Count;
            var order = new int[n];
            var scores = new float[n];
            int placed = 0;
            for (int p = 0; p < n; p++)
            {
                float s = MvpScore(players[p], scoreDivisor);
                // Insert after every strictly better one: a later index with an equal score goes first.
                int at = 0;
                while (at < placed && scores[at] > s)
                    at++;
                for (int k = placed; k > at; k--)
                {
                    order[k] = order[k - 1];
                    scores[k] = scores[k - 1];
                }
                order[at] = p;
                scores[at] = s;
                placed++;
            }
            int count = Math.Min(n, Math.Min(mvp.Length, mvpValue.Length));
            for (int i = 0; i < count; i++)
            {
                mvp[i] = order[i];
                mvpValue[i] = scores[i];
            }
        }

        /// <summary>
        /// Each player's damage rank from the result record: the camp's entry list holds its players in
        /// roster order, so player p's entry sits at the number of its camp's players before it. A
        /// missing entry or list gives rank 0 (no damage term) and is reported through <paramref name="log"/>.
        /// </summary>
        public static int[] DamageRanks(IReadOnlyList<int> camps, WCBattleFinishRequest finishReq, Action<string> log)
        {
            int n = camps.Count;
            var ranks = new int[n];
            int before0 = 0, before1 = 0;
            for (int p = 0; p < n; p++)
            {
                int camp = camps[p];
                List<WCBattleFinishPlayerInfo> list = camp == 0 ? finishReq?.groupInfo1?.playerInfos : finishReq?.groupInfo2?.playerInfos;
                int pos = camp == 0 ? before0++ : before1++;
                if (list == null || pos >= list.Count || list[pos] == null)
                {
                    log?.Invoke("the battle result has no entry for player " + p + " of camp " + camp);
                    continue;
                }
                ranks[p] = list[pos].damageRank;
            }
            return ranks;
        }
    }
}
