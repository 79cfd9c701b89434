using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.GamePlay.Entities;

namespace Tovik.GamePlay.Scene.InGame;

public static partial class InGameScene
{
    /// <summary>Above the prompts, the result panels and the effects: the question is answered before anything under it.</summary>
    public const int ExitQuestionSortOrder = 40;

    public const string ExitQuestionText = "판이 진행 중입니다. 지금 나가면 이번 판을 잃습니다.\n나가시겠습니까?";

    /// <summary>The exit question in the look of the program's exit popup: header, question, leave and stay.</summary>
    private static TableExitQuestion BuildExitQuestion(GameObject root, LocalGame game, LocalManager manager)
    {
        var question = Popup<TableExitQuestion>(root, "ExitQuestion", ExitQuestionSortOrder, 340, 210, 600, 300);
        var box = Box(question);
        Ui.Label(box, "Header", Phrase("ingame_exit"), 32f, Gold, richText: false).AtTopLeft(20, 16, 560, 56);
        var text = Ui.Label(box, "Body", ExitQuestionText, 24f, richText: false);
        text.AtTopLeft(20, 80, 560, 110);
        text.WordWrap = true;
        // Stay first in the box: the focus net, moving into the question, picks the harmless answer.
        var stay = Ui.Button(box, "Stay", Phrase("cancel"), question.Stay, 24f);
        stay.AtTopLeft(320, 210, 200, 64);
        var leave = Ui.Button(box, "Leave", Phrase("ingame_exit"), question.Leave, 24f);
        leave.AtTopLeft(80, 210, 200, 64);
        leave.Navigation = Navigation.Explicit(right: stay);
        stay.Navigation = Navigation.Explicit(left: leave);
        question.canvas = question.GetComponent<Canvas>();
        question.canvas!.DefaultSelection = stay;
        question.canvas.Enabled = false;
        question.stayButton = stay;
        question.game = game;
        question.manager = manager;
        question.GameObject.SetActive(true);
        return question;
    }

    /// <summary>The table's resting place for the focus, over the own hand: a gold glow behind the cards while it holds the focus.</summary>
    private static TableFocusRest BuildFocusRest(GameObject root)
    {
        var glow = Ui.Image(root, "HandRest", Gold);
        // Round the own hand's ten places, wherever the layout puts them.
        glow.AtTopLeft(HandLeft - 4, HandTop - 4, HandStep * (HandPositions - 1) + CardWidth + 8, CardHeight + 8);
        glow.RaycastTarget = false;
        var rest = glow.GameObject.AddComponent<TableFocusRest>();
        rest.TargetGraphic = glow;
        rest.Colors = ColorBlock.Default with
        {
            Normal = new Color(1f, 1f, 1f, 0f),
            Highlighted = new Color(1f, 1f, 1f, 0f),
            Pressed = new Color(1f, 1f, 1f, 0f),
            Selected = new Color(1f, 1f, 1f, 0.35f),
            Disabled = new Color(1f, 1f, 1f, 0f),
        };
        return rest;
    }
}
