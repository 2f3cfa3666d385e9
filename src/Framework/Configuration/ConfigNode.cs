using Veltrix.Json;

namespace Veltrix.Configuration;

/// <summary>
/// A section of the configuration file, read as a typed object under its <see cref="Key"/>. A
/// section the file lacks still gives a node: its constructor defaults. Live patches update a
/// node's fields in place and then raise <see cref="UpdatedExternally"/>.
/// </summary>
public abstract class ConfigNode
{
    public bool useThisConfig = true;
    public bool isUpToDateWithConfig = true;

    /// <summary>Spreadsheet cache of editor tooling; not part of the configuration file.</summary>
    [DontSerializeToJson]
    public GoogleSheetsCache googleSheetsCache = new();

    /// <summary>Raised after a live patch changed this node (main thread).</summary>
    public event Action<ConfigNode>? UpdatedExternally;

    /// <summary>The section's key in the configuration tree.</summary>
    public abstract string Key { get; }

    /// <summary>False leaves this node as it is when a patch arrives.</summary>
    public virtual bool WantsExternalUpdates => true;

    public virtual bool SupportsCache => true;

    public virtual bool SupportsGoogleSheets => false;

    public virtual bool IsValid => true;

    public virtual void OnDeserialization()
    {
    }

    public virtual void OnWillSerialize()
    {
    }

    /// <summary>Fixes outdated values; true when something was changed.</summary>
    public virtual bool Validate() => false;

    public virtual void OnOwnerContainerUpdated()
    {
    }

    public virtual void OnContentExternallyUpdated()
    {
    }

    /// <summary>Raises <see cref="UpdatedExternally"/>.</summary>
    public virtual void NotifyUpdatedExternally()
    {
        OnContentExternallyUpdated();
        UpdatedExternally?.Invoke(this);
    }
}

/// <summary>Sheet names and ids of editor tooling.</summary>
public sealed class GoogleSheetsCache
{
    public List<string> sheetNames = [];
    public List<string> sheetIds = [];
    public int preferredSheet;

    /// <summary>The id at the preferred sheet's index, else empty.</summary>
    public string PreferredSheetGuid => preferredSheet >= 0 && preferredSheet < sheetIds.Count ? sheetIds[preferredSheet] : string.Empty;
}

/// <summary>A node kept as raw JSON text (editor tooling).</summary>
public abstract class JsonConfigNode : ConfigNode
{
    public string json = string.Empty;
}

/// <summary>A node kept as loosely typed data (editor tooling).</summary>
public abstract class SerializedConfigNode : ConfigNode
{
    [GenericObject]
    public object? data;
}

/// <summary>The "diagnostics" section: whether framework misuse throws.</summary>
public sealed class DiagnosticsConfig : ConfigNode
{
    public bool throwExceptions = true;

    public override string Key => "diagnostics";
}

/// <summary>The "PluginsRemoteHandlerConfig" section: the remote key that carries configuration patches.</summary>
public sealed class PluginsRemoteHandlerConfig : ConfigNode
{
    public string coreDiffKey = "CORE_CONFIG_DIFF";

    public override string Key => "PluginsRemoteHandlerConfig";
}
