/*
 * Turns the command line into a BuildOptions, passes it to ContentBuild.Run and reports the
 * outcome as console text and an exit code. Arguments are read from left to right, and a bad one
 * or a help request ends the run before the build starts. The exit code is 0 for success or help,
 * 1 when the build lists problems and 2 for a rejected argument.
 */
using System;
using System.Globalization;

namespace TownHost.ContentBuilder;

public static class Program
{
    private const string Usage = """
        ContentBuilder: builds the packaged data folder and the content-network folder from content/.

          --content DIR      content folder (default content)
          --out DIR          packaged data folder to write (default build/StreamingAssets)
          --cdn DIR          content-network folder to write (default build/cdn)
          --cdn-root URL     content-network root for the setting file; repeat for several
          --lua-source N     LoadSource of the Lua setting (0: packaged files, 1 or 2: assets)
          --cdn-only         write only the content-network folder (a content update)
          --no-update        leave out the content update in update/ (the content network then matches the packaged data)
          --signing-key FILE PEM file of the ECDSA P-256 key that signs the catalogues (default: the development key)
          --if-changed       do nothing when content and options are unchanged since the last build
        """;

    public static int Main(string[] args)
    {
        var options = new BuildOptions();
        for (var i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop's own i++ then steps past it: with "--out x" at
            // 0 and 1, i becomes 1 here and 2 for the next option. At the end of the array i stays
            // put, so the message names the option itself. A value is taken as it stands, even if
            // it looks like an option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            try
            {
                switch (args[i])
                {
                    case "--content":
                        options.ContentFolder = Next();
                        break;
                    case "--out":
                        options.DataFolder = Next();
                        break;
                    case "--cdn":
                        options.NetworkFolder = Next();
                        break;
                    case "--cdn-root":
                        options.NetworkRoots.Add(Next().TrimEnd('/'));
                        break;
                    case "--lua-source":
                        options.LuaSource = int.Parse(Next(), CultureInfo.InvariantCulture);
                        break;
                    case "--cdn-only":
                        options.NetworkOnly = true;
                        break;
                    case "--no-update":
                        options.WithUpdate = false;
                        break;
                    case "--signing-key":
                        options.SigningKeyFile = Next();
                        break;
                    case "--if-changed":
                        options.IfChanged = true;
                        break;
                    case "-h" or "--help":
                        Console.WriteLine(Usage);
                        return 0;
                    default:
                        throw new ArgumentException("unknown option " + args[i]);
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException)
            {
                // Reached for unknown options, missing values and numbers that int.Parse finds
                // malformed; the build runs outside this try.
                Console.Error.WriteLine(e.Message);
                Console.Error.WriteLine(Usage);
                return 2;
            }
        }
        var result = ContentBuild.Run(options);
        foreach (var line in result.Problems)
            Console.Error.WriteLine(line);
        Console.WriteLine(result.Skipped ? "Content unchanged; nothing built." : result.Summary);
        // A skipped build also returns 0 if it lists no problems.
        return result.Problems.Count == 0 ? 0 : 1;
    }
}
