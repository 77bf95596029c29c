/*
 * Starts the server from the command line and turns what happens into an exit code. Settings are
 * bound and checked before anything is opened; then ServerApp runs until it is told to stop. The
 * code is 0 for help or an orderly stop, 2 for refused settings and 1 for a failure of the listed
 * kinds while starting or running.
 */
using FlipBox.Server;

if (args.Contains("--help"))
{
    Console.WriteLine("""
        Usage: FlipBox.Server [--urls URL] [--data DIR] [--content DIR] [--postgres CONNECTION] [--public-url URL] [--token-key-file PATH]
        Any setting of ServerSettings also as --FlipBox:Name VALUE or the environment variable FLIPBOX__NAME.
        """);
    return 0;
}

// Settings: appsettings.json beside the program, FLIPBOX__NAME environment variables, then the
// command line (--FlipBox:Name value, or the short forms of ServerSettings.ShortOptions).
var config = new ConfigurationBuilder()
    .SetBasePath(AppContext.BaseDirectory)
    .AddJsonFile("appsettings.json", optional: true)
    .AddEnvironmentVariables()
    .AddCommandLine(args, ServerSettings.ShortOptions)
    .Build();
var settings = new ServerSettings();
config.GetSection(ServerSettings.Section).Bind(settings);
var problems = settings.Problems();
if (problems.Count > 0)
{
    Console.Error.WriteLine("FlipBox server: " + string.Join("; ", problems));
    return 2;
}
// The await using stands inside the try, so a failure of a listed kind while the server is being
// stopped also ends in code 1.
try
{
    await using var server = await ServerApp.StartAsync(settings);
    await server.WaitForShutdownAsync();
    return 0;
}
catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException
                              or System.Data.Common.DbException)
{
    Console.Error.WriteLine("FlipBox server: " + e.Message);
    return 1;
}
