
namespace War.GameMode
{
    /// <summary>How a flower is drawn: the starting angles of its orbiting sprites, their speed and the flower's radius.</summary>
    public class FlowerConfig
    {
        public float[] initRotates;
        public float rotateSpeed;
        public float spriteRadius;
    }
}
