using System.Reflection;
using Spinwell.Platform;

namespace Spinwell.Services;

/// <summary>Shows the game's version on its label when created.</summary>
public sealed class AppVersion : Behaviour
{
    public Text? txtVersion;

    /// <summary>The informational version of the game library, without a build suffix.</summary>
    public static string Version
    {
        get
        {
            var info = typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                ?? typeof(AppVersion).Assembly.GetName().Version?.ToString() ?? "0";
            int plus = info.IndexOf('+');
            return plus < 0 ? info : info[..plus];
        }
    }

    protected internal override void Awake()
    {
        if (txtVersion is not null) txtVersion.Value = "v" + Version;
    }
}
