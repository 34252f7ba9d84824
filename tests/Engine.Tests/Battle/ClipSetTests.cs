/*
 * Feeds small JSON texts to ClipSet.Parse and checks the follow effects it returns, or the
 * FormatException it throws. The sprite model has one clip, F_skill, and the callback passed to
 * Parse returns null, so no image is needed.
 */
using System.Numerics;
using Engine.Battle;

namespace Engine.Tests.Battle;

/// <summary>Reading a sprite model's description: the effects it shows while one of its clips plays.</summary>
public sealed class ClipSetTests
{
    /// <summary>
    /// Leaves the outer object open: each test appends an optional "follow" part and the closing
    /// brace.
    /// </summary>
    private const string Head = "{ \"frameWidth\": 32, \"frameHeight\": 32, \"pixelsPerUnit\": 16, \"clips\": [ { \"name\": \"F_skill\", \"row\": 0, \"frames\": 2, \"duration\": 0.5 } ]";

    [Fact]
    public void FollowEffectsAreReadByClipInTheirOrderWithTheirPlaceInModelUnits()
    {
        // Positions are divided by the 16 pixels per unit, so [-8, 32] becomes (-0.5, 2); an entry
        // without "at" gets zero.
        var set = ClipSet.Parse("m", Head + ", \"follow\": { \"F_skill\": [ { \"name\": \"R_a\", \"effect\": \"Effect/A\", \"at\": [-8, 32] }, { \"name\": \"b\", \"effect\": \"Effect/B\" } ] } }", _ => null);
        Assert.Equal(new[]
        {
            new FollowEffectData("F_skill", "R_a", "Effect/A", new Vector2(-0.5f, 2f)),
            new FollowEffectData("F_skill", "b", "Effect/B", Vector2.Zero),
        }, set.FollowEffects);
        // Leaving out "follow" altogether is valid and gives an empty list.
        Assert.Empty(ClipSet.Parse("m", Head + " }", _ => null).FollowEffects);
    }

    [Theory]
    [InlineData("{ \"F_skill\": [ { \"name\": \"a\" } ] }")]
    [InlineData("{ \"F_skill\": [ { \"name\": \"\", \"effect\": \"Effect/A\" } ] }")]
    [InlineData("{ \"F_skill\": [ { \"effect\": \"Effect/A\" } ] }")]
    public void AFollowEffectWithoutANameOrAnEffectIsBadData(string follow)
    {
        // A missing effect, an empty name and a missing name all fail the whole parse; the entry
        // is not skipped.
        Assert.Throws<FormatException>(() => ClipSet.Parse("m", Head + ", \"follow\": " + follow + " }", _ => null));
    }
}
