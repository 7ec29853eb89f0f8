namespace ParkGuide.Desktop;

/// <summary>Whether the machine has a touch screen: an input device with direct (on-screen) absolute axes.</summary>
public static class TouchScreen
{
    private const string Devices = "/proc/bus/input/devices";

    public static bool Present()
    {
        try
        {
            return File.Exists(Devices) && HasDirectDevice(File.ReadAllText(Devices));
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Reads the kernel's device list: a "PROP" with the direct bit (1) and an "ABS" line.</summary>
    public static bool HasDirectDevice(string deviceList)
    {
        foreach (var block in deviceList.Replace("\r", "").Split("\n\n"))
        {
            bool direct = false, absolute = false;
            foreach (var line in block.Split('\n'))
            {
                if (line.StartsWith("B: PROP=", StringComparison.Ordinal) &&
                    ulong.TryParse(line[8..].Split(' ')[^1], System.Globalization.NumberStyles.HexNumber, null, out var prop))
                    direct = (prop & 0x2) != 0;
                if (line.StartsWith("B: ABS=", StringComparison.Ordinal) && line[7..].Trim() != "0") absolute = true;
            }
            if (direct && absolute) return true;
        }
        return false;
    }
}
