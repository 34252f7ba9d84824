namespace Home
{
    public partial class HomeSystem
    {
        /// <summary>The trophy road while it is open; its opener sets it, its close button clears it.</summary>
        public RoadToHonorPanel roadToHonorPanel;
    }
}
