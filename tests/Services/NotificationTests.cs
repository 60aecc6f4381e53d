/*
 * Checks the reminders that are scheduled when the player leaves the game, and the service that
 * keeps them in notifications.json. The first tests take a NotificationsZQ component through focus
 * changes and quitting, then read what the world's recording service was asked to do. The later
 * ones work on a file in a temporary data folder. FileLocalNotifications reads that file when
 * constructed and saves after a change, so a second instance on the same path shows what really
 * reached the disk. Damaged files, special files and failing disks are used to show that a list is
 * kept aside or left alone, and that each trouble is logged once.
 */
using System.Text.Json;
using Teezooka.Game;
using Teezooka.Platform.Services;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Services;

public class NotificationTests
{
    /// <summary>
    /// The expected delays in the order they are scheduled: twelve multiples of 12 hours, the last
    /// being 144 hours, or six days. The tests compare sequences, so the order matters as well as
    /// the values.
    /// </summary>
    private static readonly int[] DueHours = [12, 24, 36, 48, 60, 72, 84, 96, 108, 120, 132, 144];

    /// <summary>
    /// Steps one frame so that the component has started before a test changes the focus. That
    /// start cancels everything pending, so whatever a test schedules before calling this is gone
    /// afterwards.
    /// </summary>
    private static NotificationsZQ Reminders(TestWorld world)
    {
        var n = world.Entity("notifications").AddComponent<NotificationsZQ>();
        world.Step();
        return n;
    }

    [Fact]
    public void Leaving_once_schedules_twelve_reminders_due_every_twelve_hours_up_to_six_days()
    {
        using var world = new TestWorld();
        Reminders(world);
        // Read before the focus is lost, because each due time is the clock's time at scheduling
        // plus the delay: the first is start + 12 hours.
        var start = world.WallClock.Now;

        world.Runtime.SetFocus(false);

        var requests = world.Notifications!.Scheduled;
        Assert.Equal(DueHours.Select(static h => TimeSpan.FromHours(h)), requests.Select(static r => r.Delay));
        Assert.All(requests, static r =>
        {
            Assert.Equal("Teezooka", r.Title);
            Assert.Equal("Play NOW!", r.Text);
            Assert.Equal("icon_0", r.LargeIcon);
            Assert.Null(r.SmallIcon);
            Assert.False(string.IsNullOrEmpty(r.CustomData));
        });
        Assert.Equal(DueHours.Select(h => start + TimeSpan.FromHours(h)), world.Runtime.Notifications.Pending.Select(static p => p.DueAt));
    }

    [Fact]
    public void The_start_and_every_return_cancel_everything_pending_and_never_schedule()
    {
        using var world = new TestWorld();
        var rec = world.Notifications!;
        // Gives the component's start something to cancel. It stays in the Scheduled record and is
        // the 1 in the sum below.
        rec.Schedule(new NotificationRequest("left over", "from before", TimeSpan.FromHours(1), null, null, null));
        Reminders(world);
        Assert.Empty(rec.Pending);

        world.Runtime.SetFocus(false);
        // Eleven hours is short of the first due time of 12, so all twelve reminders are still
        // waiting when the player returns and it is the return that must clear them.
        world.WallClock.Advance(TimeSpan.FromHours(11));
        world.Runtime.SetFocus(true);
        Assert.Empty(rec.Pending);

        for (int i = 0; i < 3; i++)
        {
            world.Runtime.SetFocus(false);
            world.Runtime.SetFocus(true);
        }
        // The player leaves four times, once before the 11 hours and three times in the loop, so 1
        // + 4 * 12 = 49 requests. The five cancelling calls are the start and the four returns.
        Assert.Equal(1 + 4 * 12, rec.Scheduled.Count);
        Assert.Equal(5, rec.Calls.Count(static c => c == "initialize cancelAllPending=True"));
        Assert.Empty(rec.Pending);
    }

    [Fact]
    public void Losing_focus_and_then_quitting_leaves_twenty_four_pending()
    {
        using var world = new TestWorld();
        var reminders = Reminders(world);

        world.Runtime.SetFocus(false);
        world.Runtime.Quit();
        // The focus loss alone schedules twelve. Quitting and this direct call together add only
        // twelve more, and neither cancels the first batch, so each due time is pending twice.
        reminders.SendNotification();

        Assert.Equal(24, world.Notifications!.Pending.Count);
        Assert.Equal(DueHours.Concat(DueHours), world.Notifications.Scheduled.Select(static r => (int)r.Delay.TotalHours));
    }

    [Fact]
    public void The_file_keeps_the_pending_reminders_with_their_due_times_and_a_due_one_is_taken_once()
    {
        using var world = new TestWorld(tempData: true);
        Reminders(world);
        string path = Path.Combine(world.DataDir!, "notifications.json");
        var start = world.WallClock.Now;

        world.Runtime.SetFocus(false);

        using (var doc = JsonDocument.Parse(File.ReadAllBytes(path)))
        {
            var pending = doc.RootElement.GetProperty("pending");
            Assert.Equal(12, pending.GetArrayLength());
            // The file keeps the order of scheduling, so index 11 is the twelfth reminder, due
            // after 12 * 12 = 144 hours.
            var last = pending[11];
            Assert.Equal("Teezooka", last.GetProperty("title").GetString());
            Assert.Equal("icon_0", last.GetProperty("largeIcon").GetString());
            Assert.Equal(start + TimeSpan.FromHours(144), DateTimeOffset.Parse(last.GetProperty("dueAt").GetString()!, System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.Empty(DataFolderFiles.Temporary(world.DataDir!));

        // The next run, 25 hours later, finds two due: taken once, and the file keeps the other ten.
        var clock = new ManualClock(start + TimeSpan.FromHours(25));
        var log = new RecordingLog();
        var next = new FileLocalNotifications(path, log, clock);
        Assert.Equal([12, 24], next.TakeDue().Select(p => (int)(p.DueAt - start).TotalHours));
        // Taking removes the entries from memory and from the file: the second call finds none,
        // and a new instance on the same path reads 12 - 2 = 10.
        Assert.Empty(next.TakeDue());
        Assert.Equal(10, new FileLocalNotifications(path, log, clock).Pending.Count);
        Assert.Empty(log.Errors);

        // The first world's service still uses the same path. Its cancel on return saves an empty
        // list over the ten that the other instance left.
        world.Runtime.SetFocus(true);
        Assert.Empty(new FileLocalNotifications(path, log, clock).Pending);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"pending\": [ {\"id\": 1, \"title\": ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"pending\": [ {\"id\": 1, \"title\": \"Teezooka\", \"text\": \"Play NOW!\", \"scheduledAt\": \"2026-12-23T17:00:00+00:00\", \"dueAt\": \"2026-12-24T05:00:00+00:00\"}, {\"id\": \"two\"} ]}")]
    // Names given twice (which was meant cannot be told) and text that is not text.
    [InlineData("{\"pending\": [], \"pending\": []}")]
    [InlineData("{\"pending\": [ " + Entry + ", {\"id\": 2, \"id\": 3, \"title\": \"T\", \"text\": \"x\", \"scheduledAt\": \"2026-12-23T17:00:00+00:00\", \"dueAt\": \"2026-12-24T05:00:00+00:00\"} ]}")]
    [InlineData("{\"pending\": [ " + Entry + ", {\"id\": 2, \"title\": \"\\ud800\", \"text\": \"x\", \"scheduledAt\": \"2026-12-23T17:00:00+00:00\", \"dueAt\": \"2026-12-24T05:00:00+00:00\"} ]}")]
    public void A_damaged_file_is_reported_once_kept_aside_and_its_readable_entries_kept(string content)
    {
        using var world = new TestWorld(tempData: true);
        string path = Path.Combine(world.DataDir!, "notifications.json");
        File.WriteAllText(path, content);
        // Stands for a save that was cut short. Loading must clear it away, which the check for
        // temporary files below confirms.
        File.WriteAllText(path + ".tmp", "half a write");

        var service = world.Runtime.Notifications;
        // Passing false keeps the entries that were read, where true would cancel them before they
        // could be counted. The readable entry must also not be due on the world's clock, or
        // TakeDue would remove it.
        service.Initialize(cancelAllPending: false);
        service.TakeDue();

        // Initialize and TakeDue both run before this check, so a second report of the same damage
        // would fail it.
        var error = Assert.Single(world.Log.Errors);
        Assert.Contains("notifications.json", error, StringComparison.Ordinal);
        Assert.Contains(".bad", error, StringComparison.Ordinal);
        Assert.Equal(content, File.ReadAllText(path + ".bad"));
        Assert.Empty(DataFolderFiles.Temporary(world.DataDir!));
        // The rows that contain "Play NOW!" hold one whole entry beside a broken one, and that
        // entry must survive. The others have no readable entry and leave the list empty.
        Assert.Equal(content.Contains("Play NOW!", StringComparison.Ordinal) ? 1 : 0, service.Pending.Count);

        // The next change writes a sound file; the damaged one stays kept aside.
        service.Schedule(new NotificationRequest("Teezooka", "Play NOW!", TimeSpan.FromHours(12), null, "icon_0", null));
        Assert.Equal(service.Pending.Count, new FileLocalNotifications(path, new RecordingLog()).Pending.Count);
        Assert.Equal(content, File.ReadAllText(path + ".bad"));
    }

    [Fact]
    public void A_second_damaged_file_is_kept_beside_the_first_copy_not_over_it()
    {
        using var world = new TestWorld(tempData: true);
        string path = Path.Combine(world.DataDir!, "notifications.json");
        File.WriteAllText(path, "{{{");
        // Constructing the service is enough to read the file and keep the damaged text as .bad,
        // so the instance itself is not needed. The next damaged text finds that name taken and
        // goes to .bad.2.
        _ = new FileLocalNotifications(path, new RecordingLog());
        File.WriteAllText(path, "[1, 2, 3]");

        var log = new RecordingLog();
        _ = new FileLocalNotifications(path, log);

        Assert.Equal("{{{", File.ReadAllText(path + ".bad"));
        Assert.Equal("[1, 2, 3]", File.ReadAllText(path + ".bad.2"));
        Assert.Contains(path + ".bad.2", Assert.Single(log.Errors), StringComparison.Ordinal);
    }

    /// <summary>
    /// One whole entry without the optional icon, due 12 hours after it was scheduled. It has to be
    /// a const because the InlineData attributes above build their text from it, and attribute
    /// arguments must be compile-time constants.
    /// </summary>
    private const string Entry = "{\"id\": 1, \"title\": \"Teezooka\", \"text\": \"Play NOW!\", \"scheduledAt\": \"2026-12-23T17:00:00+00:00\", \"dueAt\": \"2026-12-24T05:00:00+00:00\"}";

    [Fact]
    public void A_byte_order_mark_before_the_list_is_no_damage()
    {
        using var world = new TestWorld(tempData: true);
        string path = Path.Combine(world.DataDir!, "notifications.json");
        // This encoding makes WriteAllText put the bytes EF BB BF before the text, which a JSON
        // reader working on raw bytes does not accept unless they are skipped first.
        File.WriteAllText(path, "{\"pending\": [" + Entry + "]}", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

        var log = new RecordingLog();
        Assert.Single(new FileLocalNotifications(path, log).Pending);
        Assert.Empty(log.Errors);
        Assert.False(File.Exists(path + ".bad"));
    }

    /// <summary>
    /// These strings select the case in the switch below, the last one through its default branch.
    /// Those that begin with "damaged" also expect one more reminder, so a change of wording must
    /// be made in all three places.
    /// </summary>
    public static TheoryData<string> FilesLeftAsTheyAre => ["a folder", "a pipe", "damaged, and no copy can be kept", "damaged, and every copy name taken"];

    /// <summary>What is no list, or a damaged one that cannot be kept aside, is never written over: reminders stay in memory.</summary>
    [Theory]
    [MemberData(nameof(FilesLeftAsTheyAre))]
    public void A_list_that_cannot_be_kept_aside_is_left_as_it_is_and_the_reminders_kept_in_memory(string what)
    {
        using var world = new TestWorld(tempData: true);
        string path = Path.Combine(world.DataDir!, "notifications.json");
        // One readable entry followed by a number, which is no entry, so the list counts as
        // damaged but still yields one reminder.
        const string damaged = "{\"pending\": [" + Entry + ", 7]}";
        PassThroughDisk disk = new();
        switch (what)
        {
            case "a folder": Directory.CreateDirectory(path); break;
            // An ordinary file lies on the real disk, and SpecialFilesDisk reports it as a pipe
            // whenever the service reads it.
            case "a pipe": File.WriteAllText(path, damaged); disk = new SpecialFilesDisk(); break;
            case "damaged, and no copy can be kept": File.WriteAllText(path, damaged); disk = new NoCopiesDisk(); break;
            default: File.WriteAllText(path, damaged); disk = new EveryDamagedNameTakenDisk(); break;
        }
        var log = new RecordingLog();

        var service = new FileLocalNotifications(path, log, world.WallClock, disk);
        for (int i = 0; i < 12; i++) service.Schedule(new NotificationRequest("Teezooka", "Play NOW!", TimeSpan.FromHours(12 * (i + 1)), null, "icon_0", null));

        Assert.Contains("stay in memory", Assert.Single(log.Errors), StringComparison.Ordinal);
        // A damaged list gives its one readable entry plus the twelve scheduled here, 13 in all. A
        // folder or a pipe gives nothing to read, so only the twelve are pending.
        Assert.Equal(what.StartsWith("damaged", StringComparison.Ordinal) ? 13 : 12, service.Pending.Count);
        if (what != "a folder") Assert.Equal(damaged, File.ReadAllText(path));
        Assert.Empty(DataFolderFiles.Temporary(world.DataDir!));
        // EveryDamagedNameTakenDisk only claims that the .bad names exist, so the real folder must
        // hold none in that case either.
        Assert.DoesNotContain(Directory.GetFiles(world.DataDir!), static f => f.Contains(".bad", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_write_is_logged_keeps_the_last_good_file_and_the_next_change_saves_everything()
    {
        using var world = new TestWorld(tempData: true);
        string path = Path.Combine(world.DataDir!, "notifications.json");
        // FillingDisk starts out full, so this has to be switched off for the first save to
        // succeed.
        var disk = new FillingDisk { Full = false };
        var log = new RecordingLog();
        var service = new FileLocalNotifications(path, log, world.WallClock, disk);
        var reminder = new NotificationRequest("Teezooka", "Play NOW!", TimeSpan.FromHours(12), null, "icon_0", null);
        service.Schedule(reminder);

        // A dozen failed saves in a row (a focus loss on a full disk) are said once.
        disk.Full = true;
        for (int i = 0; i < 12; i++) service.Schedule(reminder);
        Assert.Single(log.Errors, static e => e.Contains("No space left on device", StringComparison.Ordinal));
        // FillingDisk leaves half the bytes at whatever path it is told to write. The good file
        // can only survive because the service writes the new list to another path first.
        Assert.Single(new FileLocalNotifications(path, new RecordingLog()).Pending);

        disk.Full = false;
        service.Schedule(reminder);
        // The failed saves lost nothing in memory: the first reminder, the twelve from the full
        // disk and this one make 14.
        Assert.Equal(14, new FileLocalNotifications(path, new RecordingLog()).Pending.Count);

        // Once a save has gone through, a new failure is news again.
        disk.Full = true;
        service.Schedule(reminder);
        Assert.Equal(2, log.Errors.Count);
    }
}
