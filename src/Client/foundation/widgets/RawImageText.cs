/*
 * Each Update shifts both texture corners by the same step, keeping them one unit apart, and turns
 * the object; the steps are per frame, not scaled by elapsed time.
 */
using Engine;
using Engine.UI;

namespace Common;

/// <summary>A slowly turning picture with a drifting texture.</summary>
public class RawImageText : Component
{
    public RawImage Rimage;
    public float xxx;

    public override void Update()
    {
        xxx += 0.01f;
        if (Rimage != null)
        {
            Rimage.UvMin = new System.Numerics.Vector2(xxx, xxx);
            Rimage.UvMax = new System.Numerics.Vector2(xxx + 1f, xxx + 1f);
        }
        Transform.LocalEulerZ += 0.1f;
    }
}
