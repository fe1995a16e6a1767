/*
 * Plays short conversations in a small story and checks panels, typing, voices, portraits and the
 * freeze on the player. A test builds its lines with MiniStory.Conv, starts them through
 * PlayConversation, runs frames until the left or right panel reaches a state, and moves on with a
 * click, a tap or the Space key. The first press during typing completes the line, and a press
 * after that goes to the next one, so most steps wait for messageShowEnd before pressing.
 * HeardDevice and PreparingBackend take the place of sound and drawing where the order of calls
 * matters.
 */
using Conversation;
using Kucheh.Game.Story;
using Kucheh.Platform.Audio;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.Input;

namespace Kucheh.Game.Tests.Story;

[Collection("Game")]
public sealed class ConversationTests
{
    /// <summary>
    /// Three lines that cover both kinds of change: from the first to the second neither speaker
    /// nor side changes, from the second to the third both do. The number in a line is an index
    /// into the list of names.
    /// </summary>
    private static ConversationData TwoSpeakers() => MiniStory.Conv("c", ["Amir", "Grandma"],
        (0, VisionAlign.Left, "one"),
        (0, VisionAlign.Left, "two"),
        (1, VisionAlign.Right, "three"));

    [Fact]
    public void Same_speaker_same_side_reuses_the_panel_and_a_new_side_hides_the_old_panel_first()
    {
        using var s = new MiniStory();
        s.Talk.PlayConversation(TwoSpeakers(), null);
        var left = s.Talk.LeftVision;
        var right = s.Talk.RightVision;
        s.T.RunUntil(() => left.messageShowEnd, 5f);
        // The line has finished typing, so this click moves on; during typing it would only
        // complete the line.
        s.Talk.OnClickOnScreen();

        // Line two types at once in the same, still shown panel.
        Assert.True(left.isTyping);
        Assert.Equal(ConversationVision.PanelAnim.Shown, left.AnimState);
        Assert.Equal(1, s.Talk._conversationCounter);

        s.T.RunUntil(() => left.messageShowEnd, 5f);
        s.Talk.OnClickOnScreen();
        Assert.Equal(ConversationVision.PanelAnim.Hiding, left.AnimState);
        // The right panel stays off while the left one is still hiding, so the two are not on
        // screen together.
        Assert.False(right.Object.ActiveSelf);

        s.T.RunUntil(() => right.AnimState == ConversationVision.PanelAnim.Showing, 2f);
        Assert.False(left.Object.ActiveSelf);
        Assert.Equal("ShowAvatar", right.LastTrigger);
    }

    [Fact]
    public void A_persian_line_types_in_reading_order_and_no_letter_changes_shape_as_the_next_appears()
    {
        using var s = new MiniStory();
        var data = MiniStory.Conv("c", ["Amir"], (0, VisionAlign.Left, "سلام، نان تازه داریم"));
        s.Talk.PlayConversation(data, null);
        var panel = s.Talk.LeftVision;
        s.T.RunUntil(() => panel.isTyping, 2f);
        Assert.True(panel._currentTT!.RTLRequired);
        // The whole line is shaped once as the reference. Shaping each typed part by itself would
        // give its last letter an end form, which would change when the next letter joined it.
        var whole = Kucheh.Game.Text.PersianLang.Shape(panel.currentSplitedText);
        var seen = new HashSet<string>();
        while (panel.isTyping)
        {
            // What shows is always the right-hand end of the finished, shaped line: letters keep their final forms.
            Assert.EndsWith(panel.ShownText, whole, StringComparison.Ordinal);
            seen.Add(panel.ShownText);
            s.T.Frames(1);
        }
        // A line that appeared whole in one step would also pass the check in the loop, so the
        // number of different texts seen proves that it grew.
        Assert.True(seen.Count > 5, "the line did not type letter by letter");
        Assert.Equal(whole, panel.ShownText);
    }

    [Fact]
    public void A_tap_completes_typing_and_the_next_tap_moves_on_and_stops_the_voice()
    {
        using var s = new MiniStory();
        var data = MiniStory.Conv("c", ["Amir"], (0, VisionAlign.Left, "a fairly long line of words"), (0, VisionAlign.Left, "next"));
        data.Dialogues[0].IsAudible = true;
        // Ten seconds is far longer than the test needs, so the voice cannot run out by itself and
        // a missing PlayingVoice means it was stopped.
        data.Dialogues[0].AudioClip = new VoiceClip { Name = "v", Length = 10f };
        s.Talk.PlayConversation(data, null);
        var panel = s.Talk.LeftVision;
        s.T.RunUntil(() => panel.isTyping, 2f);
        Assert.NotNull(panel.PlayingVoice);

        s.T.TapScreen(new System.Numerics.Vector2(10, 10));
        Assert.False(panel.isTyping);
        Assert.True(panel.messageShowEnd);
        Assert.Equal(Kucheh.Game.Text.PersianLang.Shape(panel.currentSplitedText), panel.ShownText);
        // Completing the text does not cut the voice; it goes on until the conversation moves to
        // the next line.
        Assert.NotNull(panel.PlayingVoice);

        s.T.PressKey(Key.Space);
        Assert.Null(panel.PlayingVoice);
        Assert.Equal(1, s.Talk._conversationCounter);
    }

    /// <summary>
    /// Records each start with its voice number, clip name and volume, and each stop, in the order
    /// they come. Update is ignored, so the volume kept is the one at the start of the sound and
    /// later changes are not seen.
    /// </summary>
    private sealed class HeardDevice : IAudioDevice
    {
        public readonly List<(int Voice, string Clip, float Volume)> Played = new();
        public readonly List<int> Stopped = new();
        public string Name => "heard";
        public bool IsSilent => false;
        public void Play(int voice, AudioClip clip, VoiceSettings s, bool loop, float start) => Played.Add((voice, clip.Name, s.Volume));
        public void Update(int voice, VoiceSettings s) { }
        public void SetPaused(int voice, bool paused) { }
        public void Stop(int voice) => Stopped.Add(voice);
        public void EndFrame() { }
        public void Dispose() { }
    }

    [Fact]
    public void Each_speaker_has_a_voice_of_its_own_through_the_dialogue_group_and_each_line_speaks_once()
    {
        using var s = new MiniStory();
        var heard = new HeardDevice();
        // Set before the conversation starts, so that the first line is already heard by this
        // device.
        AudioSystem.UseDevice(s.T.Host, heard);
        // The lines cover a speaker who goes on, a change of speaker with a change of side, a
        // change of speaker on the same side, and narration, which has the speaker index -1 and no
        // voice.
        var data = MiniStory.Conv("c", ["Amir", "Grandma", "Hassan"],
            (0, VisionAlign.Left, "one line by the hero"),
            (0, VisionAlign.Left, "and a second one by him"),
            (1, VisionAlign.Right, "grandma speaks now"),
            (2, VisionAlign.Right, "then the baker"),
            (-1, VisionAlign.Right, "narration is silent"));
        s.Talk.PlayConversation(data, null);
        var voices = new List<AudioClip?>();
        for (var line = 0; line < data.Dialogues.Count; line++)
        {
            var panel = data.Dialogues[line].Vision == VisionAlign.Left ? s.Talk.LeftVision : s.Talk.RightVision;
            Assert.True(s.T.RunUntil(() => panel.messageShowEnd, 10f));
            Assert.Equal("Dialogue", panel.AudioPlayer!.OutputGroup?.Name);
            // Read while the line is up, because the panel is used again and its LineVoice then
            // belongs to another line.
            voices.Add(panel.LineVoice);
            // The next line is asked for in the frame this one is tapped away.
            s.T.PressKey(Key.Space);
        }
        s.FinishConversation();

        Assert.Null(voices[4]);
        var names = voices.Take(4).Select(v => v!.Name).ToList();
        Assert.Equal(["talk Amir babble", "talk Amir babble", "talk Grandma babble", "talk Hassan babble"], names);
        // Both clips carry the same name, yet each line has to get a clip of its own.
        Assert.NotSame(voices[0], voices[1]);
        // The three speakers differ in pitch or timbre.
        var looks = ConversationCharacters.All;
        var profiles = new[] { "Amir", "Grandma", "Hassan" }.Select(n => SpeakerVoice.ProfileOf(looks[n])).ToList();
        // Pitch and formant are compared as a pair, so two speakers may share one of them as long
        // as the other differs.
        Assert.Equal(3, profiles.Select(p => (p.BasePitch, p.Formant)).Distinct().Count());
        // One start on the device per spoken line, in order, and the hero's first voice stopped when his second began.
        Assert.Equal(names, heard.Played.Select(p => p.Clip).ToList());
        Assert.Contains(heard.Played[0].Voice, heard.Stopped);
    }

    [Fact]
    public void The_dialogue_switch_silences_the_spoken_lines()
    {
        using var s = new MiniStory();
        var heard = new HeardDevice();
        AudioSystem.UseDevice(s.T.Host, heard);
        // Set on the mixer group, so the line still starts on the device, but at volume 0. The
        // check below expects exactly that one silent start.
        AudioSystem.For(s.T.Host).Mixer.SetFloat("Dialogue", AudioMixer.SilentDb);
        s.Talk.PlayConversation(MiniStory.Conv("c", ["Amir"], (0, VisionAlign.Left, "hello there")), null);
        s.T.RunUntil(() => heard.Played.Count > 0, 5f);
        Assert.Equal(0f, Assert.Single(heard.Played).Volume);
    }

    [Fact]
    public void A_voice_sets_the_pace_and_without_audio_the_letter_time_does()
    {
        using var s = new MiniStory();
        var text = new string('x', 30);
        var data = MiniStory.Conv("c", ["Amir"], (0, VisionAlign.Left, text));
        data.Dialogues[0].IsAudible = true;
        // Thirty letters over a voice of 3 seconds make about 0.1 seconds a letter. The range of
        // 2.9 to 3.2 seconds checked below leaves room for whole frames at both ends.
        data.Dialogues[0].AudioClip = new VoiceClip { Name = "v", Length = 3f };

        var panel = s.Talk.LeftVision;
        s.Talk.PlayConversation(data, null);
        s.T.RunUntil(() => panel.isTyping, 2f);
        var started = s.T.Host.Clock.Time;
        s.T.RunUntil(() => !panel.isTyping, 10f);
        Assert.InRange(s.T.Host.Clock.Time - started, 2.9f, 3.2f);
        s.FinishConversation();

        // Turkish: the language plays no voices.
        Kucheh.Game.Text.MultiLanguage.Instance.SavedCurrentLanguage = 1;
        s.Talk.PlayConversation(data, null);
        s.T.RunUntil(() => panel.isTyping, 2f);
        Assert.False(panel.isAudible);
        // The line is still marked as audible, but the language turns the voice off, so the
        // duration is the time per letter multiplied by the 30 letters.
        Assert.Equal(panel.EachLetterTypeTime * 30, panel.typingD, 4);
    }

    [Fact]
    public void An_empty_conversation_ends_at_once_and_a_second_one_is_refused()
    {
        using var s = new MiniStory();
        var results = new List<bool>();
        // With no lines there is nothing to wait for: the callback gets true before
        // PlayConversation returns, and the player is not left frozen.
        s.Talk.PlayConversation(new ConversationData(), results.Add);
        Assert.Equal([true], results);
        Assert.True(s.Play.CanMove);

        s.Talk.PlayConversation(TwoSpeakers(), results.Add);
        s.Talk.PlayConversation(TwoSpeakers(), results.Add);
        // The second call is answered with false at once, while the first has not reported yet.
        // Its own true comes last, after the conversation is finished, and the refused call must
        // not release the player before that.
        Assert.Equal([true, false], results);
        Assert.False(s.Play.CanMove);
        s.FinishConversation();
        Assert.Equal([true, false, true], results);
        Assert.True(s.Play.CanMove);
    }

    [Fact]
    public void A_conversation_started_from_the_end_callback_plays_and_balances_its_freeze()
    {
        using var s = new MiniStory();
        var second = false;
        // The second conversation starts while the first is still reporting its end, so the first
        // must already count as closed or the new one would be refused. Each of the two needs its
        // own FinishConversation.
        s.Talk.PlayConversation(TwoSpeakers(), _ => s.Talk.PlayConversation(TwoSpeakers(), _ => second = true));
        s.FinishConversation();
        s.FinishConversation();
        Assert.True(second);
        Assert.True(s.Play.CanMove);
        // An entry left here would be a freeze without its release, even if the player could move
        // at this moment.
        Assert.Empty(s.Play.lastCharacterState);
    }

    /// <summary>
    /// At 1024 by 768 both languages get 48 letters a line and differ in font size, 21 against 18.
    /// At 1280 by 720 both values differ, 70 and 26 against 62 and 23.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0, 70, 26)]
    [InlineData(1024, 768, 0, 48, 21)]
    [InlineData(1024, 768, 2, 48, 18)]
    [InlineData(1280, 720, 2, 62, 23)]
    public void Line_and_font_sizes_follow_the_screen_and_the_language(int w, int h, int language, int lineLength, int fontSize)
    {
        using var s = new MiniStory();
        // Size and language are set before the conversation starts, since the values are read
        // right after PlayConversation without running a frame.
        s.T.Host.Screen.Resize(w, h);
        Kucheh.Game.Text.MultiLanguage.Instance.SavedCurrentLanguage = language;
        if (language == 2)
            new Kucheh.Platform.Core.SceneObject("Handler").AddComponent<Kucheh.Game.Text.LanguageHandler>().CurrentLanguage = Kucheh.Game.Text.LanguageHandler.Language.English;
        s.Talk.PlayConversation(TwoSpeakers(), null);
        var panel = s.Talk.LeftVision;
        Assert.Equal(lineLength, panel.LineLength);
        Assert.Equal(fontSize, panel.FontSize);
    }

    [Fact]
    public void A_missing_face_falls_back_to_the_normal_face()
    {
        using var s = new MiniStory();
        var data = TwoSpeakers();
        // Spaces and letter case are ignored, so this still finds Smile. Wink matches no face and
        // has to give Normal, on the same portrait, because the speaker stays the same.
        data.Dialogues[0].FaceModeAnim = " SMILE ";
        data.Dialogues[1].FaceModeAnim = "Wink";
        s.Talk.PlayConversation(data, null);
        var portrait = s.Talk.CurrentAvatars[0].AvatarSkeletonGraphic!;
        Assert.Equal("Smile", portrait.CurrentAnimationName);
        s.T.RunUntil(() => s.Talk.LeftVision.messageShowEnd, 5f);
        s.Talk.OnClickOnScreen();
        Assert.Equal("Normal", portrait.CurrentAnimationName);
    }

    /// <summary>Draws in memory and notes, in order, each texture said to be drawn soon and each one drawn.</summary>
    private sealed class PreparingBackend(SoftwareBackend inner) : IRenderBackend
    {
        /// <summary>
        /// Both kinds of event share one list, so their positions can be compared. Draws are noted
        /// for quads with a texture; a mesh is passed on without an entry.
        /// </summary>
        public readonly List<(bool Drawn, Texture Texture)> Seen = new();
        public void Prepare(Texture texture) => Seen.Add((false, texture));
        public void BeginFrame(Color background) => inner.BeginFrame(background);
        public void EndFrame() => inner.EndFrame();
        public void DrawQuad(Texture? texture, Rect source, Rect destination, System.Numerics.Vector2 origin, float rotation, Color tint)
        {
            if (texture is not null) Seen.Add((true, texture));
            inner.DrawQuad(texture, source, destination, origin, rotation, tint);
        }
        public void DrawMesh(Texture? texture, ReadOnlySpan<System.Numerics.Vector2> positions, ReadOnlySpan<System.Numerics.Vector2> uvs, ReadOnlySpan<Color> colors, ReadOnlySpan<int> triangles)
            => inner.DrawMesh(texture, positions, uvs, colors, triangles);
        public void DrawGlyphs(FontFace face, float pixelSize, ReadOnlySpan<GlyphPlacement> glyphs, Color color) => inner.DrawGlyphs(face, pixelSize, glyphs, color);
        public void PushClip(Rect screenRect) => inner.PushClip(screenRect);
        public void PopClip() => inner.PopClip();
        public Texture CaptureFrame() => inner.CaptureFrame();
    }

    [Fact]
    public void An_open_conversation_holds_every_face_its_lines_show_ready_before_it_is_drawn_and_a_closed_one_lets_them_go()
    {
        using var s = new MiniStory();
        StoryLook.DressConversation(s.Talk);
        var backend = new PreparingBackend(new SoftwareBackend(() => (1280, 720)));
        RenderSystem.For(s.T.Host).Backend = backend;
        var data = TwoSpeakers();
        data.Dialogues[0].FaceModeAnim = "Smile";
        data.Dialogues[2].FaceModeAnim = "Sad";
        var amir = ConversationCharacters.All["Amir"];
        var grandma = ConversationCharacters.All["Grandma"];
        // Three pairs of speaker and face, each with the mouth open or shut and the eyes open or
        // blinking, give 3 x 2 x 2 = 12 combinations. Amir's Normal comes from the second line,
        // which names no face. The comparison needs Portrait to return the same texture again for
        // the same arguments.
        var faces = new HashSet<Texture>();
        foreach (var (look, face) in new[] { (amir, FaceMode.Smile), (amir, FaceMode.Normal), (grandma, FaceMode.Sad) })
        foreach (var mouthOpen in new[] { false, true })
        foreach (var blink in new[] { false, true })
            faces.Add(StoryArt.Portrait(look, face, mouthOpen, blink).Texture);

        s.Talk.PlayConversation(data, null);
        s.FinishConversation();

        // Exactly the faces of the lines (no face nobody makes), each said before its first draw.
        var prepared = backend.Seen.Where(e => !e.Drawn).Select(e => e.Texture).ToHashSet();
        // Sorted by Id because sets have no order of their own. Equality works both ways: a
        // missing face fails, and so does an extra one.
        Assert.Equal(faces.OrderBy(t => t.Id), prepared.OrderBy(t => t.Id));
        var drawnFaces = backend.Seen.Where(e => e.Drawn && faces.Contains(e.Texture)).Select(e => e.Texture).Distinct().ToList();
        // Makes sure that a portrait was really drawn; with an empty list the loop below would
        // pass without checking anything.
        Assert.Contains(drawnFaces, t => t.Name == "portrait-Grandma");
        // IndexOf finds the first entry of each kind. For a texture never prepared it would return
        // -1 and pass as earlier, but the set comparison above has already ruled that out.
        foreach (var t in drawnFaces)
            Assert.True(backend.Seen.IndexOf((false, t)) < backend.Seen.IndexOf((true, t)), $"a face of {t.Name} was drawn before it was prepared");

        // Closed: nothing is held any more, so a window may let the faces go.
        backend.Seen.Clear();
        // The entries from the open conversation were cleared, so any Prepare seen in these five
        // frames would come from a closed one.
        s.T.Frames(5);
        Assert.DoesNotContain(backend.Seen, e => !e.Drawn);
    }

    /// <summary>
    /// With a limit of 5, "aaa bbb" is too long and breaks at the space, which is dropped. The 7
    /// letters of "one two" fit within 20 and stay whole. Ten letters without a space at a limit of
    /// 4 give pieces of 4, 4 and 2.
    /// </summary>
    [Theory]
    [InlineData("aaa bbb ccc ddd", 5, new[] { "aaa", "bbb", "ccc", "ddd" })]
    [InlineData("one two", 20, new[] { "one two" })]
    [InlineData("abcdefghij", 4, new[] { "abcd", "efgh", "ij" })]
    [InlineData("ab abcdefgh x", 4, new[] { "ab", "abcde", "fgh", "x" })]
    public void Lines_break_at_the_last_space_and_a_run_without_one_is_cut_at_the_limit(string text, int length, string[] lines)
    {
        Assert.Equal(lines, ConversationVision.GetLines(text, length));
    }
}
