/*
 * Follows one read operation from creation to its callback. A file in storage, in the resources or
 * in a package folder on disk, or one found nowhere, finishes inside Start, while a package
 * location given as a URL finishes some frames later. Start is the shared helper that records each
 * callback and whether it came before Start returned. The web cases use a loopback server and step
 * the host by hand, so the moment of the answer is under the test's control.
 */
using App.Tests.MoreApps;
using Plimsa.GameUtils;
using Xunit;

namespace App.Tests.Storage;

public sealed class ReadOperationTests
{
    sealed class Calls
    {
        /// <summary>
        /// Keeps isComplete as it stood during the callback, which shows that the operation is
        /// marked complete before it reports.
        /// </summary>
        public readonly List<(string? Data, bool CompleteThen)> Seen = new();
    }

    static ReadOperation Start(StorageWorld s, string file, string? defaultData, Calls calls, out bool calledInsideStart)
    {
        // Assigned null first because the lambda captures op before the chained call has returned
        // it. The callback can read it without harm, since nothing runs until Start is called
        // below.
        ReadOperation op = null!;
        op = StorageManager.Read(file, defaultData).OnComplete(d => calls.Seen.Add((d, op.isComplete)));
        Assert.False(op.isComplete);
        // The default is already in data before the read begins.
        Assert.Equal(defaultData, op.data);
        op.Start(s.Owner());
        calledInsideStart = calls.Seen.Count == 1;
        return op;
    }

    [Theory]
    [InlineData("storage")]
    [InlineData("resource")]
    [InlineData("package")]
    [InlineData("nowhere")]
    public void A_file_at_hand_is_read_inside_Start_and_reported_once(string where)
    {
        using var s = new StorageWorld();
        string? expected = where switch
        {
            "storage" => "in storage",
            "resource" => "in resources",
            "package" => "in the package",
            _ => "default",
        };
        if (where == "storage") s.Put(s.InStorage("notes/a.txt"), expected);
        // The doubled slash is part of the key the manager asks for, and the extension is dropped.
        // A key of "Storage/notes/a" would not be found.
        if (where == "resource") s.Resources.Texts["Storage//notes/a"] = expected;
        if (where == "package") s.Put(s.InPackage("notes/a.txt"), expected);
        var calls = new Calls();

        var op = Start(s, "notes/a.txt", "default", calls, out var inside);
        // The extra frames would expose a second callback.
        s.Host.Step(5);

        Assert.True(inside);
        Assert.Equal([(expected, true)], calls.Seen);
        Assert.Equal(expected, op.data);
        Assert.True(op.isComplete);
    }

    [Fact]
    public void A_read_started_before_its_callback_was_set_calls_nothing()
    {
        using var s = new StorageWorld();
        s.Put(s.InStorage("a.txt"), "x");
        int called = 0;

        var op = StorageManager.Read("a.txt", null).Start(s.Owner());
        // The read has already finished by now, and a late callback is not called after the fact.
        // Callers must set it before Start.
        op.OnComplete(_ => called++);
        s.Host.Step(5);

        Assert.Equal(0, called);
        Assert.True(op.isComplete);
        Assert.Equal("x", op.data);
    }

    [Theory]
    [InlineData(200, "from the server")]
    [InlineData(500, "default")]
    [InlineData(404, "default")]
    public void A_package_folder_given_as_a_url_is_read_over_http_and_reports_once_frames_later(int status, string expected)
    {
        using var server = new LoopbackServer();
        server.Route("/pkg/Storage/notes/a.txt", status == 200 ? Replies.Ok("from the server"u8.ToArray()) : Replies.Status(status));
        using var s = new StorageWorld();
        // Storage and resources are empty in this world, so the read falls through to this
        // address.
        StorageManager.InternalLocation = server.Url("/pkg/Storage/");
        var calls = new Calls();

        var op = Start(s, "notes/a.txt", "default", calls, out var inside);
        s.Host.StepUntil(() => calls.Seen.Count > 0, 400);
        s.Host.Step(10);

        Assert.False(inside);
        Assert.Equal([(expected, true)], calls.Seen);
        Assert.Equal(expected, op.data);
        // A single request for each status: an error answer leads straight to the default without
        // a retry.
        Assert.Equal(["/pkg/Storage/notes/a.txt"], server.Requests);
    }

    [Fact]
    public void A_read_whose_owner_goes_away_before_the_answer_never_calls_back()
    {
        using var server = new LoopbackServer();
        var gate = new TaskCompletionSource();
        server.Route("/pkg/Storage/a.txt", Replies.Gated(gate.Task, Replies.Ok("late"u8.ToArray())));
        using var s = new StorageWorld();
        StorageManager.InternalLocation = server.Url("/pkg/Storage/");
        int called = 0;

        var owner = s.Owner();
        StorageManager.Read("a.txt", "d").OnComplete(_ => called++).Start(owner);
        // Waits until the request has reached the server, so the owner is destroyed with the
        // answer still pending and not before the read went out.
        s.Host.StepUntil(() => server.Requests.Count == 1, 400);
        Engine.SceneObject.Destroy(owner.SceneObject);
        s.Host.Step();
        gate.SetResult();
        s.Host.Step(20);

        Assert.Equal(0, called);
    }
}
