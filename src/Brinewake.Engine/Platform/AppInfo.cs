using System.Text.Json;

namespace Brinewake.Engine;

/// <summary>Who the application is: read from a small settings file, with defaults for anything missing.</summary>
public sealed class AppInfo
{
    public string BundleIdentifier { get; init; } = "com.brinewake.game";
    public string CompanyName { get; init; } = "Brinewake";
    public string ProductName { get; init; } = "Brinewake";
    public bool IsDevelopmentBuild { get; init; }
    /// <summary>The advertising account's key; a secret, so it is never logged.</summary>
    public string AdSdkKey { get; init; } = "";
    /// <summary>Address pattern of the cross-promotion list; empty (the default) asks no server for anything.</summary>
    public string CrossPromoListUrl { get; init; } = "";
    /// <summary>For testing a list served on this machine or the local network: downloads may reach such addresses. Off by default.</summary>
    public bool AllowLocalDownloads { get; init; }

    private sealed class FileShape
    {
        public string? BundleIdentifier { get; set; }
        public string? CompanyName { get; set; }
        public string? ProductName { get; set; }
        public bool? IsDevelopmentBuild { get; set; }
        public string? AdSdkKey { get; set; }
        public string? CrossPromoListUrl { get; set; }
        public bool? AllowLocalDownloads { get; set; }
    }

    /// <summary>Reads the settings file; a missing file gives the defaults, a broken one logs a warning and gives the defaults.</summary>
    private static readonly JsonSerializerOptions FileOptions = new() { PropertyNameCaseInsensitive = true };

    public static AppInfo Load(string path, Log log)
    {
        var d = new AppInfo();
        if (!File.Exists(path)) return d;
        try
        {
            var f = JsonSerializer.Deserialize<FileShape>(File.ReadAllBytes(path), FileOptions);
            if (f == null) return d;
            return new AppInfo
            {
                BundleIdentifier = f.BundleIdentifier ?? d.BundleIdentifier,
                CompanyName = f.CompanyName ?? d.CompanyName,
                ProductName = f.ProductName ?? d.ProductName,
                IsDevelopmentBuild = f.IsDevelopmentBuild ?? d.IsDevelopmentBuild,
                AdSdkKey = f.AdSdkKey ?? d.AdSdkKey,
                CrossPromoListUrl = f.CrossPromoListUrl ?? d.CrossPromoListUrl,
                AllowLocalDownloads = f.AllowLocalDownloads ?? d.AllowLocalDownloads,
            };
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log.Warning($"Application settings in {path} could not be read ({e.Message}); using defaults.");
            return d;
        }
    }
}
