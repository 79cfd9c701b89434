using System.Diagnostics;
using Hwatu.Engine.InputSystem;
using Hwatu.Testing;
using Tovik.Client.Tests.Core;
using Tovik.GamePlay.Scene.Notice;
using Tovik.GamePlay.Scene.Ranking;
using Tovik.GamePlay.Scene.Terms;

namespace Tovik.Client.Tests.Scenes.Side;

/// <summary>A side screen gone while its list is still on the way: the aborted answer is no error for the log.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class LeavingBeforeTheAnswerTests
{
    private const string Elsewhere = "Elsewhere";

    [Fact]
    public async Task Back_on_the_ranking_before_its_answer_leaves_without_an_exception_in_the_log()
    {
        await using var stage = await StalledAt(RankingScenes.SceneName, "GET /api/v1/leaderboard");

        stage.Press(Key.Escape);
        stage.Until(() => stage.CurrentScene != RankingScenes.SceneName);

        AssertNoExceptionLogged(stage);
    }

    /// <summary>The screens that wait under the loading overlay cannot be left by keys, but a lost connection takes any screen away.</summary>
    [Theory]
    [InlineData(RankingScenes.SceneName, "GET /api/v1/leaderboard")]
    [InlineData(NoticeScenes.NoticeScene, "GET /api/board/notice")]
    [InlineData(NoticeScenes.FAQScene, "GET /api/board/faq")]
    [InlineData(TermsScenes.SceneName, "GET /api/config")]
    public async Task A_screen_taken_away_before_its_answer_logs_no_exception(string scene, string route)
    {
        await using var stage = await StalledAt(scene, route);

        stage.Host.Scenes.Register(Elsewhere, _ => { });
        stage.Host.LoadScene(Elsewhere);
        stage.Until(() => stage.CurrentScene == Elsewhere);

        AssertNoExceptionLogged(stage);
    }

    private static async Task<SideStage> StalledAt(string scene, string route)
    {
        var stage = await SideStage.Scripted();
        var asked = false;
        stage.Web.On(route, context =>
        {
            asked = true;
            return LoopbackHttpServer.Stall(context);
        });
        stage.Host.LoadScene(scene);
        stage.Until(() => asked && stage.CurrentScene == scene);
        return stage;
    }

    private static void AssertNoExceptionLogged(SideStage stage)
    {
        // The aborted answer is read a few frames later.
        var settled = Stopwatch.StartNew();
        stage.Until(() => settled.ElapsedMilliseconds > 300);
        Assert.DoesNotContain(stage.ConsoleTexts, t => t.Contains("Exception", StringComparison.Ordinal));
    }
}
