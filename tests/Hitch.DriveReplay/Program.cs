/*
 * Prints the replay's fingerprint for the given frame count, or for 600.
 */
using Hitch.DriveReplay;

Console.WriteLine(DriveReplay.Run(args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 600));
