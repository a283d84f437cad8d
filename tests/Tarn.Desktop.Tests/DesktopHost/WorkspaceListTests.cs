namespace Tarn.Desktop.Tests;

/// <summary>The home-screen pages from a compositor's workspaces on one output.</summary>
public sealed class WorkspaceListTests
{
    public static TheoryData<string, int, int> Cases => new()
    {
        // Each workspace as number:name, '*' on the one shown.
        { "", 1, 0 },
        { "1:1*", 1, 0 },
        { "1:1 2:2*", 2, 1 },
        // In number order however they came, named ones after the numbered.
        { "3:3 1:1* 2:2", 3, 0 },
        { "-:mail* 2:2 1:1", 3, 2 },
        { "-:b -:a* 1:1", 3, 1 },
        // None shown (a compositor between states): the first page.
        { "1:1 2:2", 2, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_workspaces_of_an_output_are_its_pages_in_their_order_and_the_shown_one_is_current(string workspaces, int count, int current)
    {
        var list = workspaces.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(w =>
        {
            var (order, rest) = (w.Split(':')[0], w.Split(':')[1]);
            return new WorkspaceList.Workspace(order == "-" ? null : int.Parse(order, System.Globalization.CultureInfo.InvariantCulture), rest.TrimEnd('*'), rest.EndsWith('*'));
        }).ToList();
        Assert.Equal((count, current), WorkspaceList.Pages(list));
    }
}
