using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Jumbly.Engine;

/// <summary>
/// Assets by name, as the game names them: templates registered in code, named objects from providers
/// (sprites, clips, ...), and data assets read from "assets/&lt;name&gt;.json". A missing asset yields null.
/// </summary>
public static class Resources
{
    static AssetRegistry R => Runtime.Require().Assets;

    public static T? Load<T>(string name) where T : class => R.Load<T>(name);

    /// <summary>A template built once by the factory, kept inactive; instantiate it to use it.</summary>
    public static void RegisterTemplate(string name, Func<GameObject> build) => R.RegisterTemplate(name, build);

    /// <summary>Resolves names of a kind of object (e.g. sprites by file); also used inside data assets.</summary>
    public static void RegisterProvider<T>(Func<string, T?> provider) where T : class => R.RegisterProvider(provider);

    /// <summary>Serializers made at build time for data asset types: a data asset is read only through one of these.</summary>
    public static void RegisterJsonTypes(IJsonTypeInfoResolver resolver) => R.RegisterJsonTypes(resolver);
}

public sealed class AssetRegistry
{
    readonly Runtime runtime;
    readonly Dictionary<string, Func<GameObject>> templateFactories = new(StringComparer.Ordinal);
    readonly Dictionary<string, GameObject> templates = new(StringComparer.Ordinal);
    readonly Dictionary<Type, (Func<string, object?> Find, JsonConverter Converter)> providers = new();
    readonly Dictionary<(Type, string), object?> cache = new();
    readonly List<IJsonTypeInfoResolver> jsonTypes = new();
    JsonSerializerOptions? jsonOptions;

    readonly SvgReadAhead? readAhead;
    Palette? palette;

    internal AssetRegistry(Runtime runtime, string assetsFolder, SvgReadAhead? readAhead)
    {
        this.runtime = runtime;
        AssetsFolder = assetsFolder;
        if (readAhead?.AssetsFolder == assetsFolder) this.readAhead = readAhead;
        RegisterProvider(LoadSprite);
    }

    /// <summary>The colours every SVG takes its tokens from.</summary>
    public Palette Palette => palette ??= readAhead?.Palette ?? Palette.Load(Path.Combine(AssetsFolder, "art", "palette.json"));

    /// <summary>Sprites are SVG files under assets/art, named by their path without the extension.</summary>
    Sprite? LoadSprite(string name)
    {
        var path = Path.Combine(AssetsFolder, "art", name + ".svg");
        if (!File.Exists(path)) return null;
        try
        {
            var svg = readAhead?.Get(path) ?? SvgSource.Load(path, Palette);
            return new Sprite(name, new Vector2(svg.Width, svg.Height), path) { Svg = svg };
        }
        catch (Exception e) when (e is FormatException or IOException or System.Xml.XmlException or InvalidDataException)
        {
            Log.Error($"Sprite '{name}' ({path}) could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The folder holding art, data assets and fonts.</summary>
    public string AssetsFolder { get; }

    public void RegisterTemplate(string name, Func<GameObject> build) => templateFactories[name] = build;

    public void RegisterProvider<T>(Func<string, T?> provider) where T : class
    {
        providers[typeof(T)] = (provider, new NamedAssetConverter<T>(this));
        jsonOptions = null;
    }

    public void RegisterJsonTypes(IJsonTypeInfoResolver resolver)
    {
        if (jsonTypes.Contains(resolver)) return;
        jsonTypes.Insert(0, resolver);
        jsonOptions = null;
    }

    public T? Load<T>(string name) where T : class
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (typeof(T) == typeof(GameObject) || typeof(Component).IsAssignableFrom(typeof(T)))
        {
            var template = Template(name);
            if (template == null) return null;
            return template as T ?? template.GetComponent<T>();
        }
        var key = (typeof(T), name);
        if (cache.TryGetValue(key, out var cached)) return (T?)cached;
        var loaded = providers.TryGetValue(typeof(T), out var provider) ? (T?)provider.Find(name) : LoadData<T>(name);
        cache[key] = loaded;
        return loaded;
    }

    GameObject? Template(string name)
    {
        if (templates.TryGetValue(name, out var t) && EngineObject.IsAlive(t)) return t;
        if (!templateFactories.TryGetValue(name, out var build)) return null;
        t = runtime.BuildTemplate(build);
        templates[name] = t;
        return t;
    }

    T? LoadData<T>(string name) where T : class
    {
        var path = Path.Combine(AssetsFolder, name + ".json");
        if (!File.Exists(path)) return null;
        try
        {
            if (!JsonOptions.TryGetTypeInfo(typeof(T), out var type))
                throw new NotSupportedException($"no serializer is registered for {typeof(T).Name}");
            return JsonSerializer.Deserialize(File.ReadAllText(path), (JsonTypeInfo<T>)type)
                   ?? throw new JsonException("the file holds null");
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or IOException or InvalidOperationException)
        {
            Log.Error($"Asset '{name}' ({path}) could not be read as {typeof(T).Name}: {e.Message}");
            return null;
        }
    }

    JsonSerializerOptions JsonOptions => jsonOptions ??= new JsonSerializerOptions
    {
        IncludeFields = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        Converters = { new NamedAssetConverterFactory(this) },
        // No reflection-based fallback: a type left out of the registered serializers fails here in every
        // build alike, not only in one compiled ahead of time.
        TypeInfoResolver = JsonTypeInfoResolver.Combine([.. jsonTypes]),
    };

    /// <summary>Inside data assets, a string names an object of a provided kind (a sprite, a clip).</summary>
    sealed class NamedAssetConverterFactory(AssetRegistry registry) : JsonConverterFactory
    {
        public override bool CanConvert(Type type) => registry.providers.ContainsKey(type);

        public override JsonConverter CreateConverter(Type type, JsonSerializerOptions options) => registry.providers[type].Converter;
    }

    sealed class NamedAssetConverter<T>(AssetRegistry registry) : JsonConverter<T> where T : class
    {
        public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null) return null;
            var name = reader.GetString();
            var found = name == null ? null : registry.Load<T>(name);
            if (found == null) throw new JsonException($"no {typeof(T).Name} named '{name}'");
            return found;
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
            writer.WriteStringValue((value as EngineObject)?.Name ?? value.ToString());
    }
}
