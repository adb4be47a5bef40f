/*
 * Runs the real app with `--list-templates` and compares its standard output with the mini-game
 * names read from the shipped content.
 */
using Xunit;

namespace App.Tests.Process;

/// <summary>What `--list-templates` prints: every mini-game of the shipped data, one a line.</summary>
public class ListTemplatesTests
{
    [Fact]
    public void The_list_names_every_mini_game_of_the_data_once_and_there_are_at_least_sixty()
    {
        using var p = AppProcess.Start(["--list-templates"]);
        int exit = p.WaitForExit(30);
        Assert.True(exit == 0, $"exit {exit}: {AppProcess.Tail(p.Output)}");

        var printed = p.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var games = Content.ContentFiles.Games.Select(g => g.Name).ToArray();
        // Both sides are sorted, so print order is free, but a missing, extra or doubled name
        // fails.
        Assert.Equal(games.Order(StringComparer.Ordinal), printed.Order(StringComparer.Ordinal));
        Assert.True(printed.Length >= 60, $"only {printed.Length} templates listed");
    }
}
