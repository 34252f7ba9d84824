using System.Numerics;
using War;

namespace Client.Tests.battle.ui.input;

public class BattleJoystickTests
{
    // A ring of radius 110 and a knob of 45 leave the knob 65 px of travel; a 560 × 420 touch area
    // insets to (65, 65, 430, 290). The design size is the window's unless a case says otherwise.
    private static BattleJoystick Joystick(float screenW = 1136, float screenH = 640)
    {
        var j = new BattleJoystick();
        j.Configure(110, 45, new Vector2(560, 420), new Vector2(1136, 640), new Vector2(screenW, screenH), new Vector2(180, 170));
        return j;
    }

    [Fact]
    public void ThePressRectangleIsTheTouchAreaInsetByTheKnobsTravel()
    {
        var j = Joystick();
        Assert.Equal(65f, j.minRadius);
        Assert.Equal((65f, 65f, 430f, 290f), (j.clickRect.X, j.clickRect.Y, j.clickRect.Width, j.clickRect.Height));
        Assert.Equal(new Vector2(180, 170), j.centre);
    }

    [Theory]
    // press x, y → centre x, y, steering at once, angle
    [InlineData(200f, 200f, 200f, 200f, false, 0f)]
    [InlineData(65f, 355f, 65f, 355f, false, 0f)]               // the rectangle's corner is inside
    [InlineData(10f, 10f, 65f, 65f, true, -2.3561945f)]         // below and left: nearest corner, toward the finger
    [InlineData(300f, 600f, 300f, 355f, true, 1.5707964f)]      // above: clamped in y only, steering straight up
    [InlineData(900f, 200f, 495f, 200f, true, 0f)]              // right of the area: steering right
    public void APressInsidePlacesTheJoystickAndOneOutsideAlsoSteersFromTheNearestPointInside(
        float px, float py, float cx, float cy, bool steers, float angle)
    {
        var j = Joystick();
        j.Press(new Vector2(px, py));
        Assert.Equal(new Vector2(cx, cy), j.centre);
        Assert.Equal(steers, j.isDownMove);
        if (steers)
            Assert.Equal(angle, j.moveRoatate, 5);
    }

    [Theory]
    // drag to x, y from a centre at (200, 200) → angle, knob x, y
    [InlineData(203f, 200f, 0f, 203f, 200f)]                    // three pixels already steer: no dead zone
    [InlineData(200f, 300f, 1.5707964f, 200f, 265f)]            // past the ring: the knob stops 65 px out
    [InlineData(100f, 200f, 3.1415927f, 135f, 200f)]
    [InlineData(200f, 190f, -1.5707964f, 200f, 190f)]           // down the screen is a negative angle
    [InlineData(300f, 300f, 0.7853982f, 245.96194f, 245.96194f)]
    [InlineData(200f, 200f, 0f, 200f, 200f)]                    // no movement: no direction, angle 0
    public void ADragSteersTowardThePointerAndTheKnobStaysWithinItsTravel(float x, float y, float angle, float kx, float ky)
    {
        var j = Joystick();
        j.Press(new Vector2(200, 200));
        j.Drag(new Vector2(x, y));
        Assert.True(j.isDownMove);
        Assert.Equal(angle, j.moveRoatate, 5);
        Assert.Equal(angle * 57.29578f - 90f, j.ringDegrees, 3);
        Assert.Equal(kx, j.knob.X, 3);
        Assert.Equal(ky, j.knob.Y, 3);
    }

    [Theory]
    // A window twice the design size halves the layout units per pixel: the same touch rectangle
    // covers twice as many pixels, so a press at (100, 100) px is (50, 50) in layout units, outside.
    [InlineData(2272f, 1280f, 100f, 100f, 130f, 130f)]
    [InlineData(2272f, 1280f, 400f, 300f, 400f, 300f)]
    [InlineData(568f, 320f, 100f, 100f, 100f, 100f)]
    [InlineData(568f, 320f, 300f, 100f, 247.5f, 100f)]
    public void AResizedWindowRescalesThePressRectangle(float w, float h, float px, float py, float cx, float cy)
    {
        var j = Joystick();
        j.Configure(110, 45, new Vector2(560, 420), new Vector2(1136, 640), new Vector2(w, h), new Vector2(180, 170));
        j.Press(new Vector2(px, py));
        Assert.Equal(cx, j.centre.X, 3);
        Assert.Equal(cy, j.centre.Y, 3);
    }

    [Fact]
    public void AReleaseStopsSteeringAndTheJoystickReturnsToRest()
    {
        var j = Joystick();
        j.Press(new Vector2(300, 250));
        j.Drag(new Vector2(320, 250));
        j.Release();
        Assert.False(j.isDownMove);
        Assert.Equal(new Vector2(180, 170), j.centre);
        Assert.Equal(new Vector2(180, 170), j.knob);
    }
}
