using Jumbly.Engine;

/// <summary>A truck catalogue: the index of a record is the truck id used everywhere.</summary>
public class TruckData
{
    public List<Truck> listTruck = new();

    [Serializable]
    public struct Truck
    {
        public string name;
        /// <summary>Body picture of the image trucks.</summary>
        public Sprite sprite;
        /// <summary>Wheel picture of the image trucks.</summary>
        public Sprite tire;
        /// <summary>Card picture: the garage list and the defeated-opponent markers.</summary>
        public Sprite spriteCatch;
    }
}
