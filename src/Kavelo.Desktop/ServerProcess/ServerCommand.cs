namespace Kavelo.Desktop.ServerProcess;

/// <summary>How to run this program again as a child: its own executable, or the dotnet host with the program's assembly.</summary>
public sealed record ServerCommand(string FileName, IReadOnlyList<string> Arguments)
{
    public static ServerCommand OfThisProgram()
    {
        var path = Environment.ProcessPath ?? throw new InvalidOperationException("The program's own path is not known, so it cannot start its server");
        return Path.GetFileNameWithoutExtension(path) == "dotnet"
            ? new(path, [typeof(ServerCommand).Assembly.Location])
            : new(path, []);
    }
}
