namespace Tarn.Desktop;

/// <summary>Whether the machine runs on its battery, as Linux shows its power supplies in /sys/class/power_supply.</summary>
public static class PowerSupply
{
    /// <summary>Where Linux lists the power supplies.</summary>
    public const string DefaultRoot = "/sys/class/power_supply";

    /// <summary>
    /// True when a system battery is discharging and no outside supply (mains, USB) is online. A peripheral's battery
    /// (a mouse's: scope "Device") does not count; no folder, or nothing readable, is not battery.
    /// </summary>
    public static bool OnBattery(string root = DefaultRoot)
    {
        string[] supplies;
        try
        {
            if (!Directory.Exists(root)) return false;
            supplies = Directory.GetDirectories(root);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        bool discharging = false;
        foreach (var supply in supplies)
        {
            string? type = Read(supply, "type");
            if (type is null) continue;
            if (type != "Battery")
            {
                if (Read(supply, "online") == "1") return false;
                continue;
            }
            if (Read(supply, "scope") == "Device") continue;
            discharging |= Read(supply, "status") == "Discharging";
        }
        return discharging;
    }

    private static string? Read(string folder, string file)
    {
        try
        {
            return File.ReadAllText(Path.Combine(folder, file)).Trim();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
