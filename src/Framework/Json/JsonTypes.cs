using Veltrix.Configuration;

namespace Veltrix.Json;

/// <summary>Kind of a parsed JSON leaf.</summary>
public enum JsonObjectType
{
    String = 0,
    Object = 1,
    Number = 2,
    Boolean = 3,
    Array = 4,
    Null = 5,
}

/// <summary>A leaf of a parsed tree: text plus its JSON kind; only <see cref="JsonObjectType.String"/> leaves are written in quotes.</summary>
public class JsonProperty : SmartProperty<string>
{
    public JsonProperty(string value)
        : base(value)
    {
        ObjectType = JsonObjectType.String;
        EnquoteValue = true;
    }

    public JsonProperty(string value, JsonObjectType objectType)
        : base(value)
    {
        ObjectType = objectType;
        EnquoteValue = objectType == JsonObjectType.String;
    }

    public JsonObjectType ObjectType { get; set; }

    /// <summary>Write the value in quotes.</summary>
    public bool EnquoteValue { get; set; }
}

/// <summary>Raised by the parser for malformed text.</summary>
public sealed class InvalidJsonFormatException : Exception
{
    public InvalidJsonFormatException()
    {
    }

    public InvalidJsonFormatException(string message)
        : base(message)
    {
    }

    public InvalidJsonFormatException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}

/// <summary>A type that writes and reads itself as a tree.</summary>
public interface ICustomJsonSerialization
{
    PropertyTree Serialize();

    void Deserialize(PropertyTree propertyTree);
}

/// <summary>A non-public field is serialized.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeToJsonAttribute : Attribute;

/// <summary>The field is never serialized.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DontSerializeToJsonAttribute : Attribute;

/// <summary>The field's JSON key is <see cref="Alias"/> instead of its name.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeToJsonAsAttribute(string alias) : Attribute
{
    public string Alias { get; } = alias;
}

/// <summary>A number or boolean field is written in quotes.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeToJsonAsStringAttribute : Attribute;

/// <summary>An enumerable field is written as a plain object (its fields) rather than as a list.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeToJsonDirectlyAttribute : Attribute;

/// <summary>The value is written with its "core_InstanceType" marker.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Class | AttributeTargets.Struct)]
public sealed class EncodeInstanceTypeToJsonAttribute : Attribute;

/// <summary>The field holds loosely typed data, written with type and value markers.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class GenericObjectAttribute : Attribute;
