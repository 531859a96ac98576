/*
 * Runs the shared ProtocolChecks against a SQLite-backed service. Each test hands the backend to
 * one check, which holds the steps and assertions, so a change to expected protocol behaviour
 * belongs there and not here. xUnit builds a new instance of the class per test case, so the
 * checks never share a backend, and DisposeAsync releases it when the case ends.
 */
using Voidbore.ScoreService.Tests.Support;

namespace Voidbore.ScoreService.Tests;

public sealed class SqliteProtocolTests : IAsyncLifetime
{
    /// <summary>
    /// Created with the instance, so InitializeAsync has nothing left to do.
    /// </summary>
    private readonly SqliteBackend backend = new();

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// The backend returns a ValueTask, while IAsyncLifetime wants a Task, hence AsTask.
    /// </summary>
    public Task DisposeAsync() => backend.DisposeAsync().AsTask();

    [Fact]
    public Task Get_of_an_empty_list_is_empty_text() => ProtocolChecks.GetOfEmptyListIsEmptyText(backend);

    [Fact]
    public Task Post_answers_the_updated_list_and_get_agrees() => ProtocolChecks.PostAnswersTheUpdatedListAndGetAgrees(backend);

    [Fact]
    public Task Orders_best_first_and_ties_by_who_reached_the_score_first() => ProtocolChecks.OrdersBestFirstAndTiesByWhoReachedTheScoreFirst(backend);

    [Fact]
    public Task Keeps_one_entry_per_name_with_its_best() => ProtocolChecks.KeepsOneEntryPerNameWithItsBest(backend);

    [Fact]
    public Task Holds_only_the_top_list_size() => ProtocolChecks.HoldsOnlyTheTopListSize(backend);

    [Fact]
    public Task Every_accepted_name_reads_back_in_the_game() => ProtocolChecks.EveryAcceptedNameReadsBackInTheGame(backend);

    [Fact]
    public Task One_name_typed_in_two_normal_forms_is_one_player() => ProtocolChecks.OneNameTypedInTwoNormalFormsIsOnePlayer(backend);

    [Fact]
    public Task Accepts_scores_at_the_edges_of_the_range() => ProtocolChecks.AcceptsScoresAtTheEdgesOfTheRange(backend);

    [Theory]
    [MemberData(nameof(ProtocolChecks.BadInputs), MemberType = typeof(ProtocolChecks))]
    public Task Bad_input_is_refused_and_changes_nothing(string label, string body, int status, string reason)
    {
        // The label only names the case in the test report; the discard marks it as deliberately
        // unused.
        _ = label;
        return ProtocolChecks.BadInputIsRefusedAndChangesNothing(backend, body, status, reason);
    }

    [Fact]
    public Task A_body_that_is_no_form_is_refused() => ProtocolChecks.BodyThatIsNoFormIsRefused(backend);

    [Fact]
    public Task A_chunked_body_over_4_KiB_is_refused() => ProtocolChecks.ChunkedBodyOver4KiBIsRefused(backend);

    [Fact]
    public Task Fifty_parallel_posts_for_one_name_keep_the_highest() => ProtocolChecks.ParallelPostsForOneNameKeepTheHighest(backend);
}
