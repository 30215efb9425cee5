/*
 * Plays fixed step lists through JourneyPlayer, one list per test. The tests assert nothing of
 * their own: JourneyRun plays the steps and checks its invariants, and a violation comes back as a
 * shrunk journey in the failure message. A test's name therefore tells which promise its steps
 * strain, not what is compared. Order matters within a list, since a server mode holds for the
 * steps after it until the next SetServer.
 */
using Xunit.Abstractions;

namespace Keepsake.App.Tests.Journey.Model;

/// <summary>
/// Journeys the random search found breaking a promise, kept as named step lists so each stays mended. Each
/// runs the same model and invariants as the random journeys.
/// </summary>
[Collection(JourneyServer.Name)]
public sealed class JourneyCaseTests(JourneyServer server, ITestOutputHelper output)
{
    private void Play(params JourneyStep[] steps) => new JourneyPlayer(server, output).Play(steps);

    private static JourneyStep Scan(int reward) => new CheckIn(CodeKind.Reward, reward, Typed: false, Confirm: true);

    [Fact]
    public void A_code_kept_offline_is_granted_once_the_server_is_back_and_shows_everywhere() =>
        Play(new SignIn(0, 0, false), new Unlock(), new SetServer(ServerMode.Down), Scan(1), new SetServer(ServerMode.Up), new Wait30(), Scan(1), new Sync());

    [Fact]
    public void Reward_pages_and_their_share_buttons_come_back_after_a_restart() =>
        Play(new SignIn(0, 0, false), new Unlock(), Scan(1), Scan(2), new Restart(), new SignIn(0, 0, Prefilled: true), new Unlock());

    /// <summary>
    /// With no account stored there is no own home to go on into offline, so the failed count must
    /// leave the login page showing.
    /// </summary>
    [Fact]
    public void A_first_sign_in_without_a_server_stays_on_the_login_page() =>
        Play(new SetServer(ServerMode.Down), new SignIn(0, 0, false), new Unlock(), Scan(1));

    /// <summary>
    /// The typed pair (event 0, account 1) differs from the stored one (event 0, account 0), so the
    /// login page must stay with its fields as typed; an equal pair would go on offline.
    /// </summary>
    [Fact]
    public void A_failed_sign_in_with_another_account_does_not_go_into_the_previous_accounts_home() =>
        Play(new SignIn(0, 0, false), new Unlock(), new Restart(), new SetServer(ServerMode.Down), new SignIn(0, 1, false), new Unlock(), Scan(1));

    [Fact]
    public void A_code_waiting_for_one_account_is_sent_for_it_after_another_signs_in() =>
        Play(new SignIn(0, 0, false), new Unlock(), new SetServer(ServerMode.Down), Scan(1), new Restart(), new SetServer(ServerMode.Up),
            new SignIn(0, 1, false), new Unlock(), new Wait30());

    [Fact]
    public void Codes_waiting_at_log_out_are_still_sent() =>
        Play(new SignIn(0, 0, false), new Unlock(), new SetServer(ServerMode.Down), Scan(1), new SetServer(ServerMode.Up), new LogOut(), new Wait30());

    /// <summary>
    /// The queue check skips the ResetPin step, the one step in which a code may leave the list
    /// without a judged answer.
    /// </summary>
    [Fact]
    public void The_pin_reset_leaves_none_of_the_old_owners_waiting_codes() =>
        Play(new SignIn(0, 0, false), new Unlock(), new SetServer(ServerMode.Down), Scan(1), new Restart(), new SignIn(0, 0, Prefilled: true), new ResetPin());

    /// <summary>
    /// Error500 does not forward the check-in to the server, and only a status below 500 justifies
    /// a removal, so the code must outlast that answer.
    /// </summary>
    [Fact]
    public void A_waiting_code_answered_500_stays_waiting() =>
        Play(new SignIn(0, 0, false), new Unlock(), new SetServer(ServerMode.Down), Scan(1), new SetServer(ServerMode.Error500), new Sync(),
            new SetServer(ServerMode.Up), new Wait30());

    [Fact]
    public void A_check_in_answer_with_a_lone_surrogate_ends_no_task_with_an_exception() =>
        Play(new SignIn(0, 0, false), new Unlock(), new SetServer(ServerMode.Hostile), Scan(1));

    [Fact]
    public void A_sync_answer_with_a_lone_surrogate_ends_no_task_with_an_exception() =>
        Play(new SignIn(0, 0, false), new Unlock(), Scan(2), new SetServer(ServerMode.Hostile), new Sync());

    [Fact]
    public void A_waiting_code_resent_into_a_lone_surrogate_answer_stays_until_an_answer_is_judged() =>
        Play(new SignIn(0, 0, false), new Unlock(), new SetServer(ServerMode.Down), Scan(1), new SetServer(ServerMode.Hostile), new Wait30(),
            new SetServer(ServerMode.Up), new Wait30());

    /// <summary>
    /// Hostile spoils the count but serves pictures as Up does, so event 1's pictures can arrive
    /// although "abc" does not parse. The model records no sign-in then, and the cache note must
    /// still name event 0's pair.
    /// </summary>
    [Fact]
    public void A_count_that_is_no_number_never_leaves_one_events_pictures_under_anothers_name() =>
        Play(new SignIn(0, 0, false), new Unlock(), new Restart(), new SetServer(ServerMode.Hostile), new SignIn(1, 0, false), new Unlock(),
            new SetServer(ServerMode.Up), new Restart(), new SignIn(1, 0, Prefilled: true), new Unlock());

    [Fact]
    public void A_sign_in_whose_pictures_never_came_fetches_them_next_time() =>
        Play(new SetServer(ServerMode.Slow), new SignIn(0, 0, false), new Unlock(), new SetServer(ServerMode.Error500), new Restart(),
            new SetServer(ServerMode.Up), new SignIn(0, 0, Prefilled: true), new Unlock());

    [Fact]
    public void A_check_in_waits_while_a_sign_in_s_count_is_pending() =>
        Play(new SignIn(0, 0, false), new Unlock(), new Restart(), new SetServer(ServerMode.Slow), new SignIn(1, 0, false), new Unlock(), Scan(3));

    /// <summary>
    /// The closing Up and Wait30 matter: home and the cache note are compared only when no count is
    /// pending and no answer is held.
    /// </summary>
    [Fact]
    public void A_second_sign_in_during_the_repair_of_a_missing_picture_keeps_the_collection() =>
        Play(new SignIn(0, 0, false), new Unlock(), Scan(1), new Restart(), new LosePicture(3), new SetServer(ServerMode.Slow),
            new SignIn(0, 0, Prefilled: true), new SignInAgain(), new Unlock(), new SetServer(ServerMode.Up), new Wait30());

    /// <summary>
    /// No account is stored yet, so a sync sent now would break the rule that such requests carry
    /// one.
    /// </summary>
    [Fact]
    public void A_sync_while_a_sign_in_s_count_is_pending_sends_nothing() =>
        Play(new SetServer(ServerMode.Slow), new SignIn(0, 1, false), new Unlock(), new Sync());

    /// <summary>
    /// Only the event differs from the stored pair, which is enough to make the failed sign-in stay
    /// on the login page.
    /// </summary>
    [Fact]
    public void A_count_that_is_no_number_is_no_sign_in_so_a_win_after_it_shows_on_the_board() =>
        Play(new SignIn(1, 1, false), new Restart(), new SetServer(ServerMode.Hostile), new SignIn(0, 1, false), new Unlock(),
            new CheckIn(CodeKind.Reward, 1, true, true), new SetServer(ServerMode.Up), new Sync());
}
