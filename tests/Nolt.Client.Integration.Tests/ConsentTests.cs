/*
 * Checks the tracking-consent client along two paths: the static facade, which answers through a
 * dummy, and the scene component, which receives a status as text. The component tests share one
 * sequence: Make builds a scene with one holder object, SetCallback registers a collector, and
 * OnTrackingAuthorizationStatusReceived is called directly. Each of them also checks that the
 * holder is no longer live afterwards, whether the call delivered a status or threw.
 */
using Nolt.Client.Ios.Idfa;
using Sweepshot.Engine;

namespace Nolt.Client.Integration.Tests;

public sealed class ConsentTests
{
    [Fact]
    public async Task The_facade_answers_not_determined_at_once()
    {
        Assert.IsType<AppTrackingTransparencyDummy>(AppTrackingTransparency.appTracking);
        var answers = new List<TrackingAuthorizationStatus>();
        // The list is read on the next line with nothing awaited, so the callback has to run
        // inside the request; a deferred answer would leave the list empty.
        AppTrackingTransparency.RequestTrackingAuthorization(answers.Add, forceShow: true);
        Assert.Equal([TrackingAuthorizationStatus.NotDetermined], answers);

        Task<TrackingAuthorizationStatus> task = AppTrackingTransparency.RequestTrackingAuthorizationAsync(false);
        // Checked before the await, which would hide a task that finished only later.
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(TrackingAuthorizationStatus.NotDetermined, await task);
        Assert.Throws<ArgumentNullException>(() => new AppTrackingTransparencyDummy().RequestTrackingAuthorization(null!, false));
    }

    [Theory]
    [InlineData("Denied", TrackingAuthorizationStatus.Denied)]
    [InlineData("Authorized", TrackingAuthorizationStatus.Authorized)]
    [InlineData("NotDetermined", TrackingAuthorizationStatus.NotDetermined)]
    public void The_behaviour_delivers_a_status_by_name_and_then_removes_its_object(string text, TrackingAuthorizationStatus expected)
    {
        (Scene scene, SceneObject holder, AppTrackingTransparencyBehaviour behaviour) = Make();
        var answers = new List<TrackingAuthorizationStatus>();
        behaviour.SetCallback(answers.Add);

        behaviour.OnTrackingAuthorizationStatusReceived(text);
        Assert.Equal([expected], answers);
        // The holder stops being live within the call itself; its absence from the scene's roots
        // is checked only after a further frame.
        Assert.False(holder.IsLive);
        scene.RunFrame(1f / 60f);
        Assert.DoesNotContain(holder, scene.Roots);
    }

    /// <summary>
    /// Plain Enum.Parse would accept "2" as a number and "Restricted, Denied" as a combined value,
    /// so these cases require an exact, case-sensitive match with a single name.
    /// </summary>
    [Theory]
    [InlineData("denied")]
    [InlineData("2")]
    [InlineData("Restricted, Denied")]
    [InlineData("Maybe")]
    public void A_text_that_is_no_member_name_fails_without_calling_back_and_still_removes_the_object(string text)
    {
        (_, SceneObject holder, AppTrackingTransparencyBehaviour behaviour) = Make();
        var answers = new List<TrackingAuthorizationStatus>();
        behaviour.SetCallback(answers.Add);

        Assert.Throws<ArgumentException>(() => behaviour.OnTrackingAuthorizationStatusReceived(text));
        Assert.Empty(answers);
        Assert.False(holder.IsLive);
    }

    [Fact]
    public void Absent_status_or_callback_fail_naming_them_and_remove_the_object()
    {
        (_, SceneObject first, AppTrackingTransparencyBehaviour noStatus) = Make();
        noStatus.SetCallback(static _ => { });
        Assert.Equal("status", Assert.Throws<ArgumentNullException>(() => noStatus.OnTrackingAuthorizationStatusReceived(null)).ParamName);
        Assert.False(first.IsLive);

        (_, SceneObject second, AppTrackingTransparencyBehaviour noCallback) = Make();
        // The status is valid here, so only the missing callback can be the cause.
        Assert.Equal("_callback", Assert.Throws<ArgumentNullException>(() => noCallback.OnTrackingAuthorizationStatusReceived("Denied")).ParamName);
        Assert.False(second.IsLive);
    }

    private static (Scene, SceneObject, AppTrackingTransparencyBehaviour) Make()
    {
        var scene = new Scene(SceneServices.InMemory());
        SceneObject holder = scene.CreateObject("consent");
        return (scene, holder, holder.AddComponent<AppTrackingTransparencyBehaviour>());
    }
}
