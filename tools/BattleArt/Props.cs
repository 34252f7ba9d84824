/*
 * Builds the pictures that are not heroes, in two ways. The sheet methods create a Sheet with a
 * frame size and a pivot, then add named clips, giving a frame count, a duration and a callback
 * that draws frame i of n. The canvas methods draw one still picture and return it for the caller
 * to save. Drawing coordinates start at the pivot or at the point given to Reset, with y running
 * up, so standing objects have their foot at (0, 0). Clips that loop take their phase from i / n,
 * which leaves out the end point because it equals frame 0, while clips that appear use (i + 1) /
 * n to finish at full size or opacity.
 */
using System.Numerics;

namespace BattleArt;

/// <summary>Bullets, effects, traps, capture objects, ground pictures and ground textures.</summary>
internal static class Props
{
    /// <summary>
    /// A sine whose period is 1 instead of 2π. With four frames, S(i / n) gives 0, 1, 0, -1, so a
    /// sway starts and ends its loop in the middle.
    /// </summary>
    private static float S(float t) => MathF.Sin(t * MathF.PI * 2f);

    private static Vector2 Mid(int size) => new(size / 2f, size / 2f);

    /// <summary>A spinning missile drawn about its middle; one looping clip "fly".</summary>
    public static Sheet Bullet(string path, Action<Canvas> draw)
    {
        var s = new Sheet(path, 32, 32, Mid(32));
        // Four frames of a quarter turn each: 0, -90, -180 and -270 degrees, after which the next
        // step would be frame 0 again. The frame count and the angle belong together. The angle is
        // absolute and is not undone, so each frame relies on starting from a fresh transform.
        s.Add("fly", 4, 0.3f, (c, i, n) =>
        {
            c.Rotate(-90f * i);
            draw(c);
        });
        return s;
    }

    /// <summary>A one-shot burst about its middle; one clip "play".</summary>
    public static Sheet Burst(string path, Rgba colour, int frames = 6, float duration = 0.4f, int size = 64)
    {
        // The largest extent is the ring's outer edge at r * 1.05, which is 0.4725 of the frame
        // size and so stays inside the half frame. At size 64 that is about 30 of 32 pixels.
        var s = new Sheet(path, size, size, Mid(size));
        float r = size * 0.45f;
        s.Add("play", frames, duration, (c, i, n) =>
        {
            // Dividing by n - 1 makes the last frame reach exactly t = 1, as a one-shot clip
            // needs. It requires at least two frames, since a single one would divide zero by
            // zero.
            float t = i / (float)(n - 1);
            // Falls from 1 to 0.15, so the last frame is still faintly visible.
            c.Fade = 1 - t * 0.85f;
            c.Glow(0, 0, r * (0.3f + 0.5f * t), colour.Mix(Rgba.White, 0.5f));
            c.Ring(0, 0, r * (0.2f + 0.75f * t), r * (0.3f + 0.75f * t), colour);
            for (int k = 0; k < 6; k++)
            {
                // Six spokes stand 60 degrees apart, and adding t turns them by one radian, about
                // 57 degrees, over the clip.
                float a = k * MathF.PI / 3 + t;
                float d0 = r * (0.2f + 0.5f * t), d1 = r * (0.35f + 0.65f * t);
                c.Capsule(MathF.Cos(a) * d0, MathF.Sin(a) * d0, MathF.Cos(a) * d1, MathF.Sin(a) * d1, size / 40f, colour.Mix(Rgba.White, 0.3f));
            }
        });
        return s;
    }

    /// <summary>An aura that loops around a role's feet or body; one clip "play".</summary>
    public static Sheet Aura(string path, Rgba colour)
    {
        // The pivot lies 12 pixels above the lower edge. That leaves room for the near half of the
        // flattened ring, which reaches 26 * 0.35 = 9.1 pixels below it.
        var s = new Sheet(path, 64, 64, new Vector2(32, 52));
        s.Add("play", 6, 0.6f, (c, i, n) =>
        {
            float t = i / (float)n;
            // The squash turns the circle into a ring lying on the ground. It is undone by Pop
            // before the dots are drawn, otherwise they would be flattened and rise only a third
            // as high.
            c.Push();
            c.Scale(1, 0.35f);
            c.Ring(0, 0, 20, 26, colour.WithA(0.8f));
            c.Pop();
            for (int k = 0; k < 4; k++)
            {
                float a = k * MathF.PI / 2 + t * MathF.PI * 2;
                // The remainder sends a dot back to the ground when it reaches the top, and k *
                // 0.25 spreads the four: in frame 0 they stand at 0, 10, 20 and 30. Since y stays
                // below 40, the alpha 1 - y / 44 remains above zero and the dots are nearly gone
                // when they wrap.
                float y = ((t + k * 0.25f) % 1f) * 40;
                c.Circle(MathF.Cos(a) * 20, y, 3, colour.Mix(Rgba.White, 0.5f).WithA(1 - y / 44));
            }
        });
        return s;
    }

    /// <summary>Stars turning over a head; one clip "play".</summary>
    public static Sheet Stun(string path)
    {
        var s = new Sheet(path, 64, 32, new Vector2(32, 20));
        s.Add("play", 6, 0.6f, (c, i, n) =>
        {
            for (int k = 0; k < 3; k++)
            {
                // Three stars 120 degrees apart make one full turn in the clip. The path is an
                // ellipse of 20 by 5, which looks like a circle seen from the side.
                float a = (i / (float)n + k / 3f) * MathF.PI * 2;
                Heroes.Star(c, MathF.Cos(a) * 20, MathF.Sin(a) * 5, 5, Rgba.Hex("#FFE24A"));
            }
        });
        return s;
    }

    /// <summary>A snapping trap: "01" appears, "02" waits, "03" springs, "04" breaks.</summary>
    public static Sheet SnapTrap(string path)
    {
        var s = new Sheet(path, 64, 48, new Vector2(32, 40));
        var metal = Rgba.Hex("#8A8F99");
        var dark = metal.Shade(0.5f);
        // Draws the base flattened and the teeth upright. open is an angle in degrees and fade an
        // opacity from 0 to 1; the canvas is handed back with its fade at 1.
        void Jaws(Canvas c, float open, float fade)
        {
            c.Fade = fade;
            c.Push();
            c.Scale(1, 0.45f);
            c.Ring(0, 0, 16, 22, dark);
            c.Circle(0, 0, 6, Rgba.Hex("#C04020"));
            c.Pop();
            for (int side = -1; side <= 1; side += 2)
            {
                c.Push();
                // Turns a row of teeth about the point 18 pixels out on its own side. Multiplying
                // the angle by side mirrors the movement, so the two rows swing in opposite
                // directions.
                c.Rotate(side * open, side * 18, 0);
                for (int k = 0; k < 4; k++)
                    c.Polygon(metal, side * (6 + k * 4), 2, side * (8 + k * 4), 12, side * (10 + k * 4), 2);
                c.Pop();
            }
            c.Fade = 1;
        }
        // The opacity steps through 0.25, 0.5, 0.75 and 1, so the trap is fully visible when the
        // clip ends.
        s.Add("01", 4, 0.4f, (c, i, n) => Jaws(c, 0, (i + 1) / (float)n));
        s.Add("02", 4, 0.8f, (c, i, n) => Jaws(c, i % 2 == 0 ? 0 : 4, 1));
        // Multiplying by 60f before dividing keeps this in floating point; the five frames stand
        // at 12, 24, 36, 48 and 60 degrees.
        s.Add("03", 5, 0.5f, (c, i, n) => Jaws(c, 60f * (i + 1) / n, 1));
        s.Add("04", 4, 0.4f, (c, i, n) => Jaws(c, 20 * i, 1 - i / (float)n));
        return s;
    }

    /// <summary>A sticky web lying on the ground, with the trap clips "01" to "04".</summary>
    public static Sheet Web(string path)
    {
        var s = new Sheet(path, 96, 48, new Vector2(48, 28));
        var silk = Rgba.Hex("#F0F0FF", 0.85f);
        // The height is scaled by a further 0.45 so that the web lies flat: the spokes of length
        // 40 reach 18 pixels up and down, within the 20 pixels below the pivot.
        void WebAt(Canvas c, float scale, float fade)
        {
            c.Fade = fade;
            c.Push();
            c.Scale(scale, scale * 0.45f);
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4;
                c.Capsule(0, 0, MathF.Cos(a) * 40, MathF.Sin(a) * 40, 1.2f, silk);
            }
            // The rings start at 12, 24 and 36, and the outermost ends at 38, just inside the
            // spoke ends at 40.
            for (int r = 1; r <= 3; r++)
                c.Ring(0, 0, r * 12, r * 12 + 2, silk);
            c.Pop();
            c.Fade = 1;
        }
        s.Add("01", 4, 0.4f, (c, i, n) => WebAt(c, (i + 1) / (float)n, 1));
        s.Add("02", 4, 0.8f, (c, i, n) => WebAt(c, 1 + 0.03f * (i % 2), 1));
        // Shrinks through 1, 0.85, 0.7 and 0.55 at full opacity, whereas "04" keeps the size and
        // fades down to 0.25.
        s.Add("03", 4, 0.4f, (c, i, n) => WebAt(c, 1 - 0.15f * i, 1));
        s.Add("04", 4, 0.4f, (c, i, n) => WebAt(c, 1, 1 - i / (float)n));
        return s;
    }

    /// <summary>A healing flower item on the ground: "01" to "04" and "idle".</summary>
    public static Sheet ItemFlower(string path)
    {
        var s = new Sheet(path, 48, 64, new Vector2(24, 60));
        // grow scales the stem's length and the blossom, while the stem's thickness and the size
        // of the leaf stay fixed. The blossom's centre at 34 * grow moves with the stem, so the
        // two stay joined at any size.
        void Flower(Canvas c, float grow, float fade)
        {
            c.Fade = fade;
            c.Capsule(0, 0, 0, 30 * grow, 2, Rgba.Hex("#3C9A3A"));
            c.Ellipse(-7, 12 * grow, 7, 3, Rgba.Hex("#4DB84A"));
            for (int k = 0; k < 5; k++)
            {
                // The added quarter turn puts the first of the five petals straight up.
                float a = k * MathF.PI * 2 / 5 + MathF.PI / 2;
                c.Circle(MathF.Cos(a) * 8 * grow, 34 * grow + MathF.Sin(a) * 8 * grow, 6 * grow, Rgba.Hex("#FF7FB0"));
            }
            c.Circle(0, 34 * grow, 5 * grow, Rgba.Hex("#FFE050"));
            c.Fade = 1;
        }
        s.Add("01", 4, 0.4f, (c, i, n) => Flower(c, (i + 1) / (float)n, 1));
        // The rotation has to come before the drawing, as it acts on what is drawn after it. It
        // turns about the pivot, where the stem meets the ground, so the root stays still while
        // the head sways by up to 5 degrees.
        s.Add("02", 4, 0.8f, (c, i, n) => { c.Rotate(S(i / (float)n) * 5); Flower(c, 1, 1); });
        s.Add("03", 4, 0.4f, (c, i, n) => Flower(c, 1 + 0.1f * i, 1 - i / (float)n));
        s.Add("04", 4, 0.4f, (c, i, n) => Flower(c, 1 - 0.2f * i, 1));
        s.Add("idle", 4, 0.8f, (c, i, n) => { c.Rotate(S(i / (float)n) * 5); Flower(c, 1, 1); });
        return s;
    }

    /// <summary>A capture flower of one camp's colour: a closed bud until it is taken, then a bloom.</summary>
    public static Sheet CaptureFlower(string path, Rgba petal)
    {
        var s = new Sheet(path, 96, 128, new Vector2(48, 120));
        var stem = Rgba.Hex("#2F8A3A");
        // Used for the clips before the flower opens. grow scales the stem, the height of the
        // leaves and the bud; sway is in degrees about the foot of the stem.
        void Bud(Canvas c, float grow, float sway, float fade)
        {
            c.Fade = fade;
            c.Rotate(sway);
            c.Capsule(0, 0, 0, 60 * grow, 3.5f, stem);
            c.Ellipse(-12, 24 * grow, 12, 4, stem.Mix(Rgba.White, 0.2f));
            c.Ellipse(12, 36 * grow, 12, 4, stem.Mix(Rgba.White, 0.2f));
            c.Ellipse(0, 72 * grow, 12 * grow, 18 * grow, petal);
            c.Ellipse(-4, 76 * grow, 4 * grow, 10 * grow, petal.Mix(Rgba.White, 0.4f));
            c.Fade = 1;
        }
        // The stem keeps its full length of 60 here and open acts on the petals alone, so the
        // change from a full-grown Bud leaves the stem where it was.
        void Bloom(Canvas c, float open, float sway, float fade)
        {
            c.Fade = fade;
            c.Rotate(sway);
            c.Capsule(0, 0, 0, 60, 3.5f, stem);
            c.Ellipse(-12, 24, 12, 4, stem.Mix(Rgba.White, 0.2f));
            for (int k = 0; k < 6; k++)
            {
                float a = k * MathF.PI / 3;
                // Distance and size both follow open, but the 4 added to each radius keeps a petal
                // from vanishing: at 0.2 it measures 6.4 by 5.8, at 1 it measures 16 by 13. The
                // yellow centre is drawn afterwards so that it covers the inner ends.
                c.Ellipse(MathF.Cos(a) * 18 * open, 74 + MathF.Sin(a) * 14 * open, 12 * open + 4, 9 * open + 4, petal);
            }
            c.Circle(0, 74, 10, Rgba.Hex("#FFE066"));
            c.Fade = 1;
        }
        s.Add("F_0_chuxian_001", 5, 0.5f, (c, i, n) => Bud(c, (i + 1) / (float)n, 0, 1));
        s.Add("F_0_atstand_001", 4, 1f, (c, i, n) => Bud(c, 1, S(i / (float)n) * 3, 1));
        // A livelier variant of the standing bud: the sway grows from 3 to 8 degrees, the clip
        // takes half the time, and every other frame is 5 percent larger.
        s.Add("F_0_atstand_002", 4, 0.5f, (c, i, n) => Bud(c, 1 + 0.05f * (i % 2), S(i / (float)n) * 8, 1));
        s.Add("F_0_huachuxian_001", 5, 0.6f, (c, i, n) => Bloom(c, (i + 1) / (float)n, 0, 1));
        s.Add("F_0_huaatstand_001", 4, 1f, (c, i, n) => Bloom(c, 1, S(i / (float)n) * 3, 1));
        // Closes through 1, 0.85, 0.7, 0.55 and 0.4 while the opacity drops from 1 to 0.2. The
        // last clip does the same to the bud.
        s.Add("F_0_huadie_001", 5, 0.6f, (c, i, n) => Bloom(c, 1 - 0.15f * i, 0, 1 - i / (float)n));
        s.Add("F_0_die_001", 5, 0.6f, (c, i, n) => Bud(c, 1 - 0.15f * i, 0, 1 - i / (float)n));
        return s;
    }

    /// <summary>The little glowing bugs that circle a flower while it is being taken, front and back.</summary>
    public static Sheet FlowerSprite(string path)
    {
        var s = new Sheet(path, 32, 32, new Vector2(16, 28));
        var glow = Rgba.Hex("#FFF3A0");
        // back selects the view from behind, with a darker body and no eye. y shifts the whole bug
        // up or down from its resting height of 12.
        void Fly(Canvas c, float y, bool back, float fade)
        {
            c.Fade = fade;
            c.Glow(0, 12 + y, 10, glow.WithA(0.6f));
            c.Ellipse(0, 12 + y, 5, 4, back ? Rgba.Hex("#B8A040") : Rgba.Hex("#FFE060"));
            c.Ellipse(-3, 17 + y, 4, 2, Rgba.White.WithA(0.8f));
            if (!back)
                c.Circle(3, 13 + y, 1.2f, Rgba.Black);
            c.Fade = 1;
        }
        s.Add("F_0_chuxian_001", 4, 0.4f, (c, i, n) => Fly(c, 0, false, (i + 1) / (float)n));
        s.Add("F_0_atstand_001", 4, 0.6f, (c, i, n) => Fly(c, S(i / (float)n) * 2, false, 1));
        // The B_ clips use the same frames, duration and movement as their F_ partners, so
        // switching between front and back does not make the bug jump. Change them in pairs.
        s.Add("B_0_atstand_001", 4, 0.6f, (c, i, n) => Fly(c, S(i / (float)n) * 2, true, 1));
        s.Add("F_0_atstand_002", 4, 0.3f, (c, i, n) => Fly(c, S(i / (float)n) * 3, false, 1));
        s.Add("B_0_atstand_002", 4, 0.3f, (c, i, n) => Fly(c, S(i / (float)n) * 3, true, 1));
        // Rises by 4 pixels a frame while fading; the next clip sinks by 2 pixels a frame instead.
        s.Add("F_0_huanhuxiaoshi_001", 4, 0.5f, (c, i, n) => Fly(c, i * 4, false, 1 - i / (float)n));
        s.Add("F_0_xiaoshi_001", 4, 0.5f, (c, i, n) => Fly(c, -i * 2, false, 1 - i / (float)n));
        return s;
    }

    /// <summary>A capture-the-flag flag: "daiji" waves, "huanhu" cheers, "jingkong" shakes.</summary>
    public static Sheet Flag(string path, Rgba cloth)
    {
        var s = new Sheet(path, 64, 128, new Vector2(20, 122));
        // The shift comes first so that pole, knob and cloth move as one. wave is a phase in
        // radians that only affects the cloth.
        void Draw(Canvas c, float wave, float jump, float shake)
        {
            c.Translate(shake, jump);
            c.Capsule(0, 0, 0, 100, 2.5f, Rgba.Hex("#6B4A2A"));
            c.Circle(0, 102, 4, Rgba.Hex("#F2C230"));
            // The test decides which points belong to the cloth, and the four numbers after it
            // bound the area. The edges move by up to 4 around 64 and 96, so the cloth stays
            // between about 56 and 104; a stronger wave needs a larger area or the cloth is cut
            // off.
            c.Shape((x, y) => x >= 2 && x <= 40 && y >= 64 + MathF.Sin(x * 0.15f + wave) * 4 && y <= 96 + MathF.Sin(x * 0.15f + wave) * 4 - x * 0.1f, 2, 56, 40, 104, cloth);
            c.Circle(20, 80, 6, cloth.Mix(Rgba.White, 0.5f));
        }
        // Four quarter-period steps make one whole wave, so the loop closes without a jump.
        s.Add("daiji", 4, 0.8f, (c, i, n) => Draw(c, i * MathF.PI / 2, 0, 0));
        // Half a sine gives jumps of 0, about 7, 10 and about 7 pixels, and the following loop
        // begins on the ground again.
        s.Add("huanhu", 4, 0.6f, (c, i, n) => Draw(c, i * MathF.PI / 2, MathF.Sin(i / (float)n * MathF.PI) * 10, 0));
        s.Add("jingkong", 4, 0.3f, (c, i, n) => Draw(c, i * MathF.PI, 0, i % 2 == 0 ? -2 : 2));
        return s;
    }

    /// <summary>A crystal of one colour: appears, idles, rises away, dies, drops in.</summary>
    public static Sheet Crystal(string path, Rgba colour)
    {
        var s = new Sheet(path, 64, 128, new Vector2(32, 122));
        // The shadow is drawn before the translation, so it stays on the ground at full size while
        // the gem rises or shrinks; only the fade acts on both.
        void Gem(Canvas c, float y, float scale, float fade)
        {
            c.Fade = fade;
            c.Push();
            c.Scale(1, 0.4f);
            c.Circle(0, 0, 18, Rgba.Black.WithA(0.25f));
            c.Pop();
            c.Translate(0, 20 + y);
            // Scales about (0, 30), the height of the gem's widest part, so it shrinks toward its
            // middle and not toward its lower tip.
            c.Scale(scale, scale, 0, 30);
            c.Glow(0, 30, 30, colour.WithA(0.35f));
            c.Polygon(colour, 0, 0, 16, 30, 0, 66, -16, 30);
            c.Polygon(colour.Mix(Rgba.White, 0.45f), 0, 4, 6, 30, 0, 60, -4, 30);
            c.Fade = 1;
        }
        s.Add("F_0_chuxian_001", 5, 0.5f, (c, i, n) => Gem(c, 0, (i + 1) / (float)n, 1));
        s.Add("F_0_daiji_001", 4, 1f, (c, i, n) => Gem(c, S(i / (float)n) * 3, 1, 1));
        s.Add("F_0_shangsheng_001", 5, 0.5f, (c, i, n) => Gem(c, i * 10, 1, 1 - i / (float)n));
        s.Add("F_0_siwangi_001", 5, 0.5f, (c, i, n) => Gem(c, 0, 1 - i * 0.18f, 1 - i / (float)n));
        // Runs the rise of "F_0_shangsheng_001" backwards: the height goes 40, 30, 20, 10, 0 while
        // the opacity climbs from 0.2 to 1.
        s.Add("F_0_xialuo_001", 5, 0.5f, (c, i, n) => Gem(c, 40 - i * 10, 1, (i + 1) / (float)n));
        return s;
    }

    /// <summary>A teleport point: a standing swirl of light; one looping clip "idle".</summary>
    public static Sheet Teleport(string path)
    {
        var s = new Sheet(path, 96, 96, new Vector2(48, 80));
        var col = Rgba.Hex("#7FE0FF");
        s.Add("idle", 6, 0.9f, (c, i, n) =>
        {
            float t = i / (float)n;
            c.Push();
            c.Scale(1, 0.35f);
            c.Ring(0, 0, 26, 34, col.WithA(0.9f));
            c.Glow(0, 0, 30, col.WithA(0.5f));
            c.Pop();
            for (int k = 0; k < 6; k++)
            {
                float a = k * MathF.PI / 3 + t * MathF.PI * 2;
                // h stays below 60, so the alpha 1 - h / 64 stays above zero, and a dot is
                // faintest just before it drops back to the ground.
                float h = ((t + k / 6f) % 1f) * 60;
                c.Circle(MathF.Cos(a) * 26, h + MathF.Sin(a) * 8, 3, col.Mix(Rgba.White, 0.5f).WithA(1 - h / 64));
            }
        });
        return s;
    }

    /// <summary>A picture for the ground, drawn in a square of <paramref name="size"/> about the middle.</summary>
    public static Canvas Decal(int size, Action<Canvas, float> draw)
    {
        var c = new Canvas(size, size);
        // Moves the origin to the middle, which is why the callback can draw about (0, 0). It also
        // receives half the size as its radius, so one drawing can serve several sizes.
        c.Reset(Mid(size));
        draw(c, size / 2f);
        return c;
    }

    /// <summary>
    /// The common attack's aim band seen from above: it starts faint at the hero (left edge) and gets
    /// stronger toward its reach (right edge), with bright rims along both sides.
    /// </summary>
    public static Canvas AttackTip(int w, int h)
    {
        var c = new Canvas(w, h);
        c.Reset(new Vector2(0, h));     // from the bottom left corner, y up
        var band = Rgba.Hex("#C8F0FF");
        for (int x = 0; x < w; x += 4)
        {
            // Measured at the middle of each 4-pixel strip. At a width of 128 the alpha runs from
            // about 0.125 in the first strip to about 0.415 in the last.
            float t = (x + 2f) / w;
            // A for loop has one variable for all its rounds, so a lambda capturing x would see
            // later values if it were called late. The copy gives each lambda its own.
            int x0 = x;
            // The lower bound is included and the upper one is not, so neighbouring strips share
            // no point and no brighter lines appear where two translucent strips would overlap.
            c.Shape((px, py) => px >= x0 && px < x0 + 4 && py >= 3 && py < h - 3, x, 3, x + 4, h - 3, band.WithA(0.12f + 0.3f * t));
        }
        c.Capsule(0, 2, w, 2, 1.5f, band.WithA(0.85f));
        c.Capsule(0, h - 2, w, h - 2, 1.5f, band.WithA(0.85f));
        return c;
    }

    /// <summary>An arrow head pointing up the picture (away from the hero), in the given colour with a dark rim.</summary>
    public static Canvas AimArrow(int size, Rgba colour)
    {
        var c = new Canvas(size, size);
        c.Reset(new Vector2(0, size));  // from the bottom left corner, y up
        float s = size;
        // The corners are fractions of the size: tip, right wing, notch, left wing. The dark shape
        // is larger and drawn first, so the coloured one on top leaves it visible as a rim.
        c.Polygon(Rgba.Black.WithA(0.6f), s * 0.5f, s * 0.98f, s * 0.98f, s * 0.22f, s * 0.5f, s * 0.42f, s * 0.02f, s * 0.22f);
        c.Polygon(colour, s * 0.5f, s * 0.88f, s * 0.86f, s * 0.3f, s * 0.5f, s * 0.5f, s * 0.14f, s * 0.3f);
        return c;
    }

    /// <summary>
    /// A strand of web seen from above, repeating seamlessly along x (a strip spun between two roles
    /// repeats it over its length): three wavy threads with cross-links.
    /// </summary>
    public static Canvas WebStrip(int w, int h)
    {
        var c = new Canvas(w, h);
        c.Reset(new Vector2(0, h / 2f));
        var silk = Rgba.Hex("#F4F4FF", 0.9f);
        float amp = h * 0.22f;
        // Height of thread k at x. The threads run through one, two and one whole periods over the
        // width, so each has the same height at x = 0 and x = w. A new thread needs a whole number
        // of periods too, or the repeat shows a step.
        float Y(int k, float x) => k switch
        {
            0 => amp * MathF.Sin(x / w * MathF.PI * 2f),
            1 => -amp * MathF.Sin(x / w * MathF.PI * 4f + 1f) * 0.8f,
            _ => amp * 0.6f * MathF.Cos(x / w * MathF.PI * 2f),
        };
        // Segments run a little past both edges so the repeat joins without a seam.
        for (int k = 0; k < 3; k++)
            for (float x = -4; x < w + 4; x += 2)
                c.Capsule(x, Y(k, x), x + 2, Y(k, x + 2), k == 0 ? 0.9f : 0.6f, silk.WithA(k == 0 ? 0.95f : 0.7f));
        // At a width of 64 the links start at 8, 24, 40 and 56, and the last one ends at 61. None
        // crosses the edge, so they need no copy on the other side.
        for (int i = 0; i < 4; i++)
        {
            float x = (i + 0.5f) * w / 4f;
            c.Capsule(x, Y(0, x), x + 3, Y(1, x + 3), 0.5f, silk.WithA(0.6f));
            c.Capsule(x + 3, Y(1, x + 3), x + 5, Y(2, x + 5), 0.5f, silk.WithA(0.6f));
        }
        return c;
    }

    /// <summary>A seamless ground texture: two colours mixed by periodic noise, with flecks.</summary>
    public static Canvas GroundTexture(int size, Rgba a, Rgba b, Rgba fleck, uint seed, int flecks)
    {
        var c = new Canvas(size, size);
        // The noise interpolates between these 64 random values, which repeat in both directions.
        var lattice = new float[8 * 8];
        uint r = seed;
        // A xorshift generator that updates the captured r and returns a value from 0 up to but
        // not including 1: the top 24 bits divided by 2 to the power 24. The seed must be
        // non-zero, as zero maps to itself. The picture depends on the order of the calls, first
        // the lattice and then the flecks, so an extra call in between changes what follows.
        float Next()
        {
            r ^= r << 13;
            r ^= r >> 17;
            r ^= r << 5;
            return (r >> 8) / 16777216f;
        }
        for (int i = 0; i < lattice.Length; i++)
            lattice[i] = Next();
        // Blends the four lattice values around a point. The curve 3t² - 2t³ applied to fx and fy
        // flattens the slope at the lattice lines, so the grid does not show as creases.
        float Noise(float x, float y)
        {
            int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
            float fx = x - x0, fy = y - y0;
            fx = fx * fx * (3 - 2 * fx);
            fy = fy * fy * (3 - 2 * fy);
            // Masking with 7 wraps an index into 0 to 7, so 8 reads the same value as 0. It works
            // only because the lattice has a power of two per side.
            float L(int xi, int yi) => lattice[((yi & 7) * 8) + (xi & 7)];
            float top = L(x0, y0) + (L(x0 + 1, y0) - L(x0, y0)) * fx;
            float bot = L(x0, y0 + 1) + (L(x0 + 1, y0 + 1) - L(x0, y0 + 1)) * fx;
            return top + (bot - top) * fy;
        }
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Maps the picture's width and height to exactly 8 lattice cells, one period of
                // the noise, so opposite edges match. The doubled coordinates below cover two
                // whole periods and match as well; the weights 0.65 and 0.35 sum to 1, which keeps
                // n in the range of the lattice values.
                float u = x * 8f / size, v = y * 8f / size;
                float n = Noise(u, v) * 0.65f + Noise(u * 2, v * 2) * 0.35f;
                var col = a.Mix(b, n);
                // Pixels are addressed row by row with four values each, so pixel (1, 0) starts at
                // index 4.
                int i = (y * size + x) * 4;
                c.Px[i] = col.R;
                c.Px[i + 1] = col.G;
                c.Px[i + 2] = col.B;
                c.Px[i + 3] = 1;
            }
        }
        // The origin is now the top left corner with y up, so the picture lies at negative y. That
        // is why the fleck's y below is negated.
        c.Reset(Vector2.Zero);
        for (int k = 0; k < flecks; k++)
        {
            float x = Next() * size, y = -Next() * size, len = 2 + Next() * 3;
            // Drawn three times across the edges so the picture repeats without seams.
            for (int ox = -1; ox <= 1; ox++)
            {
                // For example, at size 128 a fleck from x = 127 with length 5 ends at 129; its
                // copy shifted by -128 runs from -1 to 1 and supplies the missing part at the left
                // edge.
                for (int oy = -1; oy <= 1; oy++)
                    c.Capsule(x + ox * size, y + oy * size, x + ox * size + len * 0.4f, y + oy * size + len, 0.9f, fleck);
            }
        }
        return c;
    }
}
