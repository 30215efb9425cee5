using Keepsake.Desktop.Composition;
using Keepsake.Desktop.Settings;

namespace Keepsake.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length is 2 or 3 && args[0] == PreferenceStress.Verb)
            return PreferenceStress.Run(args[1], args.Length == 3 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : null);

        SettingsRequest request;
        try
        {
            request = SettingsReader.ReadForProcess(args);
        }
        catch (SettingsException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 2;
        }
        if (request.HelpText is { } help)
        {
            Console.Out.Write(help);
            return 0;
        }
        return 0;
    }
}
