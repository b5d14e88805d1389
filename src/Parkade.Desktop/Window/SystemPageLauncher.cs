using System.Diagnostics;
using Parkade.Engine.Preferences;
using Parkade.Engine.Services;

namespace Parkade.Desktop.Window;

/// <summary>Opens pages with the system's opener, the address as a single argument (no shell in between).</summary>
public sealed class SystemPageLauncher : IPageLauncher
{
    public void Launch(Uri address)
    {
        var (file, leading) = Opener(PreferencesPaths.CurrentPlatform);
        var start = new ProcessStartInfo(file)
        {
            UseShellExecute = false,
            // The opener's chatter must not land in our output, which scripts read.
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in leading) start.ArgumentList.Add(a);
        start.ArgumentList.Add(address.AbsoluteUri);
        var child = Process.Start(start) ?? throw new InvalidOperationException($"{file} did not start");
        // Drained and dropped; the opener ends on its own once the browser has the page.
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
    }

    public static (string File, string[] Leading) Opener(PreferencesPlatform platform) => platform switch
    {
        PreferencesPlatform.Windows => ("rundll32.exe", ["url.dll,FileProtocolHandler"]),
        PreferencesPlatform.MacOS => ("open", []),
        _ => ("xdg-open", []),
    };
}
