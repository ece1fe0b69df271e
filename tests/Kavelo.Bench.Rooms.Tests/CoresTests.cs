/*
 * Checks how Cores reads a taskset list: a core named twice counts once, so 0-1,1-2 gives 3, and
 * empty, unfinished, reversed or non-numeric lists throw ArgumentException.
 */
using Kavelo.Bench.Rooms;

namespace Kavelo.Bench.Rooms.Tests;

public sealed class CoresTests
{
    [Theory]
    [InlineData("0", 1)]
    [InlineData("0-3", 4)]
    [InlineData("4,6-7", 3)]
    [InlineData("0-1,1-2", 3)]
    public void Counts_the_cores_of_a_taskset_list(string list, int count) => Assert.Equal(count, Cores.Count(list));

    [Theory]
    [InlineData("")]
    [InlineData("a")]
    [InlineData("1-")]
    [InlineData("0-1-2")]
    [InlineData("3-1")]
    [InlineData("-1")]
    public void Refuses_what_is_no_list_of_cores(string list) => Assert.Throws<ArgumentException>(() => Cores.Checked(list));
}
