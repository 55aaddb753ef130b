/*
 * Reads the build's descriptive texts from a JSON file under the application's base directory.
 * Load returns an instance with empty texts when the file is missing, oversized or malformed, so a
 * lack of build information does not stop the caller.
 */
using System.Text.Json;
using Engine.Logging;

namespace Bubbles.Analytics;

/// <summary>The build's facts, written by the build pipeline; the app only reads them.</summary>
public interface IBuildInfoConfig
{
    string BranchName { get; set; }
    string CommitId { get; set; }
    string BuildNumber { get; set; }
    string BuildStartTime { get; set; }
    string CloudBuildTargetName { get; set; }
    string ProjectId { get; set; }
    string BundleId { get; set; }
    string EngineVersion { get; set; }
    string XcodeVersion { get; set; }
}

public sealed class BuildInfoConfig : IBuildInfoConfig
{
    public const string RelativePath = "content/settings/build_info.json";

    /// <summary>
    /// Load uses the serializer's default options, so JSON keys must match these property names
    /// including case; a key that is absent leaves the empty text in place.
    /// </summary>
    public string BranchName { get; set; } = "";
    public string CommitId { get; set; } = "";
    public string BuildNumber { get; set; } = "";
    public string BuildStartTime { get; set; } = "";
    public string CloudBuildTargetName { get; set; } = "";
    public string ProjectId { get; set; } = "";
    public string BundleId { get; set; } = "";
    public string EngineVersion { get; set; } = "";
    public string XcodeVersion { get; set; } = "";

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, RelativePath);

    /// <summary>The file's texts; empty texts, with a warning, when it cannot be read.</summary>
    public static BuildInfoConfig Load(string path)
    {
        try
        {
            var info = new FileInfo(path);
            // Checked before reading, so a file above 65,536 bytes is not loaded into memory. A
            // missing file passes this test and fails in ReadAllText with an IOException, handled
            // below.
            if (info.Exists && info.Length > 64 * 1024) throw new InvalidDataException("the file is too large");
            // A file holding just the JSON literal null deserializes to null, which the fallback
            // turns into empty texts without a warning.
            return JsonSerializer.Deserialize<BuildInfoConfig>(File.ReadAllText(path)) ?? new BuildInfoConfig();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            Log.Warning($"BuildInfoConfig: build information unreadable, sending empty texts path=\"{path}\", error=\"{e.Message}\"");
            return new BuildInfoConfig();
        }
    }
}
