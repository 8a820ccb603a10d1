namespace Clash.Engine.Content;

/// <summary>Makes a non-public instance field settable from content files and copied when objects are cloned.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class ContentFieldAttribute : Attribute { }
