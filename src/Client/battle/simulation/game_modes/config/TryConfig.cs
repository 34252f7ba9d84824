using System.ComponentModel;
using System.Numerics;

namespace War.GameMode
{
    /// <summary>Map configuration of the hero and skill trial: seats (two per camp), item places and the relive wait.</summary>
    public class TryConfig
    {
        public Vector3[] initPositions;
        public Vector3[] addItemPositions;
        [DefaultValue(2f)]
        public float reliveTime = 2f;
    }
}
