using Qel.Platform.Core;
using Qel.Platform.Input;
using Qel.World.Tests.State;

namespace Qel.World.Tests.Frontend;

public sealed class PGLTests : StateTestBase
{
    const float Frame = 0.05f;
    readonly Engine _engine;
    readonly PGL _gate;
    readonly KeyTaps _keys;

    public PGLTests()
    {
        _engine = new Engine(11) { RethrowComponentErrors = true };
        _engine.Scenes.Register(SceneNames.entryGate, _ => { });
        _engine.Scenes.Register(SceneNames.lobby, _ => { });
        _keys = _engine.AddModule(new KeyTaps());
        _gate = new GameObject(_engine, "gate").AddComponent<PGL>();
        _gate.Enabled = false;
        _engine.Step(Frame);
    }

    void Run(float seconds)
    {
        for (float t = 0; t < seconds - 1e-4f; t += Frame) _engine.Step(Frame);
    }

    int WrongSlot() => Enumerable.Range(1, 4).First(s => _gate.Offered(s) != _gate.answer);
    int RightSlot() => Enumerable.Range(1, 4).First(s => _gate.Offered(s) == _gate.answer);

    [Theory]
    [InlineData(1, "- Adverts that may show and link to other games")]
    [InlineData(2, "- Link to the Developers website")]
    [InlineData(3, "- Online multiplayer, with players around the world ")]
    [InlineData(4, "- Chat, which is censored and monitored")]
    public void ResetAsksForTheFeature(int feature, string line)
    {
        _gate.Open(feature);
        Assert.Equal((feature, line, "", 5), (_gate.whichUnlock, _gate.unlocks, _gate.reply, _gate.timeOut));
        _gate.reset(0);
        Assert.Equal(feature, _gate.whichUnlock);
        _gate.reset(9);
        Assert.Equal((9, line), (_gate.whichUnlock, _gate.unlocks));
    }

    [Fact]
    public void TheCorrectAnswerIsAlwaysOffered()
    {
        for (int seed = 0; seed < 2000; seed++)
        {
            _engine.Random.Seed(seed);
            _gate.generateSum();
            Assert.InRange(_gate.sum1, 0, 498);
            Assert.InRange(_gate.sum2, 0, 498);
            Assert.Equal(_gate.sum1 + _gate.sum2, _gate.answer);
            var offered = Enumerable.Range(1, 4).Select(_gate.Offered).ToArray();
            Assert.Contains(_gate.answer, offered);
            Assert.All(offered, a => Assert.InRange(a, 0, 998));
        }
    }

    [Fact]
    public void WrongAnswerLocksForFiveSecondsCountingDownThenAsksANewSum()
    {
        _gate.Open(PGL.unlockOnline);
        _engine.Step(Frame);
        var firstSum = (_gate.sum1, _gate.sum2);

        Assert.True(_gate.TakeAnswer(WrongSlot()));
        Assert.Equal(PGL.replyWrong, _gate.reply);
        var seen = new List<int> { _gate.timeOut };
        for (int second = 0; second < 4; second++)
        {
            Run(1f);
            Assert.False(_gate.TakeAnswer(RightSlot()));
            seen.Add(_gate.timeOut);
        }
        Assert.Equal(new[] { 5, 4, 3, 2, 1 }, seen);

        Run(1f);
        Assert.Equal(("", 5), (_gate.reply, _gate.timeOut));
        Assert.NotEqual(firstSum, (_gate.sum1, _gate.sum2));
        Assert.Equal(0, staticV.plOnline);
        Assert.True(_gate.Enabled);
        Assert.True(_gate.TakeAnswer(RightSlot()));
    }

    [Fact]
    public void AnswersAreDebouncedAfterATake()
    {
        _gate.Open(PGL.unlockAdverts);
        _engine.Step(Frame);
        _gate.TakeAnswer(WrongSlot());
        Assert.False(_gate.buttonWaited);
        Run(0.35f);
        Assert.True(_gate.buttonWaited);
    }

    public static TheoryData<Key?, string?, int> AnswerKeys() => new()
    {
        { Key.Q, null, 1 },
        { Key.E, null, 2 },
        { null, PGL.firstAnswerButton, 1 },
        { null, PGL.secondAnswerButton, 2 },
    };

    [Theory]
    [MemberData(nameof(AnswerKeys))]
    public void KeysTakeOnlyTheirOwnAnswer(Key? key, string? button, int slot)
    {
        foreach (bool slotIsRight in new[] { true, false })
        {
            _gate.Open(PGL.unlockChat);
            _engine.Step(Frame);
            // Only the key's own slot decides: every other slot holds the opposite verdict.
            for (int s = 1; s <= 4; s++) SetOffered(s, (s == slot) == slotIsRight ? _gate.answer : _gate.answer + 1);

            if (key is { } k) _keys.Press(k);
            if (button != null) _engine.Input.PulseButton(button);
            _engine.Step(Frame);
            _engine.Step(Frame);

            Assert.Equal(slotIsRight ? PGL.replyCorrect : PGL.replyWrong, _gate.reply);
            Run(6f);
        }
    }

    [Fact]
    public void ADistractorEqualToTheSumAlsoCountsAsCorrect()
    {
        _gate.Open(PGL.unlockChat);
        _engine.Step(Frame);
        int right = RightSlot();
        int twin = right % 4 + 1;
        SetOffered(twin, _gate.answer);
        Assert.True(_gate.TakeAnswer(twin));
        Assert.Equal(PGL.replyCorrect, _gate.reply);
    }

    void SetOffered(int slot, int value)
    {
        switch (slot)
        {
            case 1: _gate.answer1 = value; break;
            case 2: _gate.answer2 = value; break;
            case 3: _gate.answer3 = value; break;
            default: _gate.answer4 = value; break;
        }
    }

    [Theory]
    [InlineData(false, 0f, "VCIPTerms")]
    [InlineData(true, 0f, "VCIPTerms")]
    [InlineData(true, 9f, "VCIPTerms")]
    [InlineData(true, 5.53f, "List")]
    public void ApprovingOnlinePlayGoesToTheEntryGateOrTheLobby(bool readTerms, float chocolate, string scene)
    {
        (staticV.readTerms, staticV.chocolate) = (readTerms, chocolate);
        _gate.Open(PGL.unlockOnline);
        _engine.Step(Frame);
        _gate.TakeAnswer(RightSlot());
        Assert.Equal(PGL.replyCorrect, _gate.reply);

        Run(2.9f);
        Assert.Equal(0, staticV.plOnline);
        Run(0.2f);
        Assert.Equal(1, staticV.plOnline);
        Assert.Equal(scene, _engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void ApprovingChatOpensItAndDisablesTheGate()
    {
        var chat = new GameObject(_engine, "chat").AddComponent<AdvertReceiver>();
        _gate.chat = chat;
        _gate.Open(PGL.unlockChat);
        _engine.Step(Frame);
        _gate.TakeAnswer(RightSlot());
        Run(3.1f);
        Assert.Equal((1, 1), (staticV.plChat, chat.ChatOpens));
        Assert.False(_gate.Enabled);
        Assert.Equal("", _gate.reply);
    }

    [Fact]
    public void ApprovingLinksOpensTheDevelopersPage()
    {
        var opened = new List<string>();
        var before = PGL.openUrl;
        PGL.openUrl = opened.Add;
        try
        {
            _gate.Open(PGL.unlockLinks);
            _engine.Step(Frame);
            _gate.TakeAnswer(RightSlot());
            Run(3.1f);
        }
        finally
        {
            PGL.openUrl = before;
        }
        Assert.Equal(1, staticV.plLinks);
        Assert.Equal(new[] { PGL.developerPage }, opened);
        Assert.EndsWith("games.php", PGL.developerPage);
    }

    public static TheoryData<bool, bool> Controllers() => new() { { false, false }, { true, false }, { false, true } };

    [Theory]
    [MemberData(nameof(Controllers))]
    public void ApprovingAdvertsCarriesOnWithTheAdvert(bool offline, bool online)
    {
        var brain = new GameObject(_engine, "brain").AddComponent<AdvertReceiver>();
        var manager = new GameObject(_engine, "adverts").AddComponent<AdvertManager>();
        manager.brain = brain.GameObject;
        _gate.advertManager = manager;
        if (offline) _gate.brain = brain;
        if (online) _gate.brainOnline = brain;
        _gate.Open(PGL.unlockAdverts);
        _engine.Step(Frame);
        _gate.TakeAnswer(RightSlot());
        Run(3.3f);

        Assert.Equal(1, staticV.plAds);
        if (offline || online)
        {
            Assert.Equal(new[] { 3 }, brain.AdSetups);
            Assert.Equal(0, brain.Rewards);
        }
        else
        {
            Assert.Empty(brain.AdSetups);
            Assert.Equal(1, brain.Rewards);
        }
    }
}

/// <summary>Presses a key for one frame the way a device poll does: after the frame has begun.</summary>
sealed class KeyTaps : IEngineModule
{
    readonly Queue<Key> _pending = new();
    Key? _held;

    public void Press(Key key) => _pending.Enqueue(key);

    public void OnFrameStart(Engine engine)
    {
        if (_held is { } h) engine.Input.SetKey(h, false);
        _held = _pending.Count > 0 ? _pending.Dequeue() : null;
        if (_held is { } k) engine.Input.SetKey(k, true);
    }
}
