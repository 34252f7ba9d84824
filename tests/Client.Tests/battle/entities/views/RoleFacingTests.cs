/*
 * Pins down how a heading in degrees becomes one of four facings, and what a facing means for
 * drawing. FromAngle picks the facing, IsMirrored and IsBack read it, and AngleOf turns a ground
 * step into a heading for FromAngle.
 */
using Common;

namespace Client.Tests.battle.entities.views;

public class RoleFacingTests
{
    /// <summary>
    /// Lower bounds are inclusive: 45 top right, 90 top left, 135 bottom left, 270 bottom right
    /// through 360 up to 45. Other headings wrap first, so -200 counts as 160 and 720.5 as 0.5; NaN
    /// ends up bottom right.
    /// </summary>
    [Theory]
    [InlineData(0f, RoleFacing.BOTTOM_RIGHT)]
    [InlineData(44.99f, RoleFacing.BOTTOM_RIGHT)]
    [InlineData(45f, RoleFacing.TOP_RIGHT)]
    [InlineData(89.99f, RoleFacing.TOP_RIGHT)]
    [InlineData(90f, RoleFacing.TOP_LEFT)]
    [InlineData(100f, RoleFacing.TOP_LEFT)]
    [InlineData(135f, RoleFacing.BOTTOM_LEFT)]
    [InlineData(269.99f, RoleFacing.BOTTOM_LEFT)]
    [InlineData(270f, RoleFacing.BOTTOM_RIGHT)]
    [InlineData(359.99f, RoleFacing.BOTTOM_RIGHT)]
    [InlineData(360f, RoleFacing.BOTTOM_RIGHT)]
    [InlineData(720.5f, RoleFacing.BOTTOM_RIGHT)]
    [InlineData(-90f, RoleFacing.BOTTOM_RIGHT)]
    [InlineData(-0.0001f, RoleFacing.BOTTOM_RIGHT)]
    [InlineData(-200f, RoleFacing.BOTTOM_LEFT)]
    [InlineData(-260f, RoleFacing.TOP_LEFT)]
    [InlineData(float.NaN, RoleFacing.BOTTOM_RIGHT)]
    public void AHeadingPicksOneOfFourFacings(float degrees, int facing)
    {
        Assert.Equal(facing, RoleFacing.FromAngle(degrees));
    }

    [Theory]
    [InlineData(RoleFacing.TOP_RIGHT, false, true)]
    [InlineData(RoleFacing.TOP_LEFT, true, true)]
    [InlineData(RoleFacing.BOTTOM_LEFT, true, false)]
    [InlineData(RoleFacing.BOTTOM_RIGHT, false, false)]
    public void TheLeftFacingsAreMirroredAndTheTopOnesShowTheBack(int facing, bool mirrored, bool back)
    {
        Assert.Equal(mirrored, RoleFacing.IsMirrored(facing));
        Assert.Equal(back, RoleFacing.IsBack(facing));
    }

    /// <summary>
    /// Measured from +x towards +z, (1, 1.5) is about 56 degrees, hence top right.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, RoleFacing.BOTTOM_RIGHT)]
    [InlineData(1f, 1.5f, RoleFacing.TOP_RIGHT)]
    [InlineData(-0.2f, 1f, RoleFacing.TOP_LEFT)]
    [InlineData(-1f, 0f, RoleFacing.BOTTOM_LEFT)]
    [InlineData(0f, -1f, RoleFacing.BOTTOM_RIGHT)]
    public void AStepOnTheGroundFacesTheWayItGoes(float dx, float dz, int facing)
    {
        Assert.Equal(facing, RoleFacing.FromAngle(RoleFacing.AngleOf(dx, dz)));
    }
}
