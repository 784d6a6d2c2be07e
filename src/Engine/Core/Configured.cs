namespace Jumbly.Engine;

/// <summary>
/// Marks a non-public field as configuration: it is copied when an object is instantiated.
/// Public fields are configuration already; other fields start fresh in every copy.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ConfiguredAttribute : Attribute { }
