using Veltrix.Configuration;
using Veltrix.Json;
using Veltrix.Services;

namespace Veltrix.Assets;

/// <summary>The "CoreAssets" section: download time-out, retention of temporary files, the server and the configured resources.</summary>
public class AssetsConfigNode : ConfigNode
{
    /// <summary>Milliseconds handed to every file download.</summary>
    public int timeout = 60000;

    /// <summary>Days after the last access at which a temporary file is deleted at start.</summary>
    public int temporaryResourcesRetention = 7;

    public AssetsServerConfig? serverConfig;

    public List<AssetsResource> resources = [];

    /// <summary>The retention as a time span, computed on first use (<see cref="TimeSpan.MinValue"/>: not yet).</summary>
    [DontSerializeToJson]
    public TimeSpan temporaryResourcesRetentionTimeSpan = TimeSpan.MinValue;

    public override string Key => "CoreAssets";

    public TimeSpan TemporaryResourcesRetentionTimeSpan
    {
        get
        {
            if (temporaryResourcesRetentionTimeSpan == TimeSpan.MinValue)
            {
                temporaryResourcesRetentionTimeSpan = TimeSpan.FromDays(temporaryResourcesRetention);
            }

            return temporaryResourcesRetentionTimeSpan;
        }
    }

    /// <summary>The first resource named <paramref name="resourceName"/>; an argument error when there is none.</summary>
    public AssetsResource FindResource(string resourceName)
    {
        foreach (var resource in resources ?? [])
        {
            if (resource is not null && resource.identifier == resourceName)
            {
                return resource;
            }
        }

        throw new ArgumentException($"Could not find resource named \"{resourceName}\" in Assets config.", nameof(resourceName));
    }
}

/// <summary>The former name of <see cref="AssetsConfigNode"/>.</summary>
[Obsolete("Use AssetsConfigNode.")]
public sealed class AssetsConfig : AssetsConfigNode;

/// <summary>A server that resources are downloaded from.</summary>
public sealed class AssetsServerConfig
{
    public string url = string.Empty;
}

/// <summary>A configured resource: a default variant, or a list of variants chosen by the service's default-variant list.</summary>
public sealed class AssetsResource
{
    public string identifier = string.Empty;
    public AssetsResourceVariant defaultVariant = new();
    public List<AssetsResourceVariant> variants = [];

    public bool HasVariants => variants is { Count: > 0 };

    /// <summary>The default variant without variants; else the first variant whose identifier is a default variant of the service.</summary>
    public AssetsResourceVariant GetVariant() => GetVariant(Core.Assets?.GetDefaultVariants() ?? []);

    public AssetsResourceVariant GetVariant(IReadOnlyList<string> defaultVariants)
    {
        if (!HasVariants)
        {
            return defaultVariant;
        }

        foreach (var variant in variants)
        {
            if (variant is not null && defaultVariants.Contains(variant.identifier))
            {
                return variant;
            }
        }

        throw new ArgumentException("Resource with identifier \"" + identifier + "\" contains at least one variant. None from default variants were found. Use GetVariant with variantName instead.");
    }

    public AssetsResourceVariant GetVariant(string variantIdentifier)
    {
        foreach (var variant in variants ?? [])
        {
            if (variant is not null && variant.identifier == variantIdentifier)
            {
                return variant;
            }
        }

        throw new ArgumentException("Variant with identifier \"" + variantIdentifier + "\" does not exist in \"" + identifier + "\" resource.");
    }

    public List<AssetsResourceVariant> GetVariants() => HasVariants ? variants : [defaultVariant];
}

/// <summary>One variant of a resource: where it is on the server, the version required, and an optional copy packed with the game.</summary>
public sealed class AssetsResourceVariant
{
    public string identifier = string.Empty;

    /// <summary>The asset-bundle name to reuse when a bundle of that name is already loaded.</summary>
    public string resourceName = string.Empty;

    public uint requiredVersion = 1;
    public string serverRelativePath = string.Empty;
    public AssetsServerConfig? customServerConfig;

    /// <summary>Path of a copy among the packed files (streaming assets).</summary>
    public string streamingAssetsPath = string.Empty;

    public uint versionInStreamingAssets = 1;

    /// <summary>The request downloading this variant, or none (run time only).</summary>
    [DontSerializeToJson]
    public IAssetRequest? DownloadRequest;

    public bool IsDownloading => DownloadRequest is not null;
}

/// <summary>Editor picker of a resource identifier; no part at run time.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AssetsResourceSelectorAttribute : Attribute
{
    public string Path => "CoreAssets/resources";

    public string Field => "identifier";
}

/// <summary>Editor picker of a variant identifier; no part at run time.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AssetsResourceVariantSelectorAttribute : Attribute
{
    public List<string> VariantNames { get; } = [];
}
