namespace Trellis.Cli;

/// <summary>One sub-command of the `trellis` program; every implementation in this assembly is found by reflection.</summary>
public interface ICommand
{
    string Name { get; }

    string Usage { get; }

    string Summary { get; }

    /// <summary>Every argument and option of <see cref="Usage"/>, explained for `trellis help`.</summary>
    IReadOnlyList<OptionHelp> Options => [];

    /// <summary>Runs the command; throws <see cref="UsageException"/> for bad arguments.</summary>
    int Run(string[] args);
}
