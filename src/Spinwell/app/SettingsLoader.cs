using System.Collections;
using System.Text.Json;
using Microsoft.Extensions.Configuration;

namespace Spinwell.App;

/// <summary>
/// Reads <see cref="GameSettings"/> (sections "Game" and "Services") from the shipped appsettings.json, then environment variables
/// prefixed SPINWELL_ (SPINWELL_Game__Segment=9), then the file given with --config, each
/// overriding the one before.
/// </summary>
public static class SettingsLoader
{
    public const string FileName = "appsettings.json";
    public const string EnvironmentPrefix = "SPINWELL_";

    public static GameSettings Load(string shippedFile, string? overrideFile = null, IDictionary? environment = null)
    {
        if (!File.Exists(shippedFile)) throw new SettingsException($"The configuration file {shippedFile} is missing.");
        if (overrideFile is not null && !File.Exists(overrideFile))
            throw new SettingsException($"The configuration file {overrideFile} does not exist.");

        var builder = new ConfigurationBuilder();
        AddJson(builder, shippedFile);
        var env = new Dictionary<string, string?>();
        foreach (DictionaryEntry e in environment ?? Environment.GetEnvironmentVariables())
        {
            if (e.Key is string k && k.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase))
                env[k[EnvironmentPrefix.Length..].Replace("__", ":")] = e.Value as string;
        }
        builder.AddInMemoryCollection(env);
        if (overrideFile is not null) AddJson(builder, overrideFile);

        var root = builder.Build();
        var settings = new GameSettings();
        try
        {
            root.GetSection("Game").Bind(settings);
            root.GetSection("Services").Bind(settings.Services);
        }
        catch (InvalidOperationException e)
        {
            throw new SettingsException(e.InnerException is null ? e.Message : $"{e.Message} {e.InnerException.Message}");
        }
        settings.Validate();
        return settings;
    }

    private static void AddJson(ConfigurationBuilder builder, string file)
    {
        // Parse it ourselves first, so a broken file is reported with its name and line.
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file),
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new SettingsException($"The configuration file {file} must hold one JSON object.");
        }
        catch (JsonException e)
        {
            throw new SettingsException($"The configuration file {file} is not valid JSON: {e.Message}");
        }
        catch (IOException e)
        {
            throw new SettingsException($"The configuration file {file} cannot be read: {e.Message}");
        }
        builder.AddJsonFile(Path.GetFullPath(file), optional: false, reloadOnChange: false);
    }
}
