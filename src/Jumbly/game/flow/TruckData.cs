using Jumbly.Engine;

/// <summary>A truck catalogue: the index of a record is the truck id used everywhere.</summary>
public class TruckData
{
    public List<Truck> listTruck = new();

    /// <summary>
    /// Loads a catalogue and checks it holds between min and max complete records; a broken catalogue is
    /// logged with what is wrong and still returned when it can be used.
    /// </summary>
    public static TruckData? LoadChecked(string name, int min, int max)
    {
        var data = LoadSource.LoadObject<TruckData>(name);
        if (data == null)
        {
            Log.Error($"Truck catalogue '{name}' is missing or unreadable");
            return null;
        }
        if (data.listTruck.Count < min || data.listTruck.Count > max)
            Log.Error($"Truck catalogue '{name}' holds {data.listTruck.Count} trucks; it needs {min} to {max}");
        for (var i = 0; i < data.listTruck.Count; i++)
        {
            var t = data.listTruck[i];
            if (t.sprite == null || t.tire == null || t.spriteCatch == null)
                Log.Error($"Truck catalogue '{name}': truck {i} ('{t.name}') lacks a body, wheel or card picture");
        }
        return data;
    }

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
