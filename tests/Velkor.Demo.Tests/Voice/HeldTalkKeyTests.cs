using System.Diagnostics;
using Service;
using Velkor.Engine.Desktop.Audio;
using Velkor.Engine.Input;
using Velkor.LocalService;
using Velkor.LocalService.Recording;
using Velkor.Scripts;
using Velkor.Scripts.Utils;

namespace Velkor.Demo.Tests.Voice;

/// <summary>Voice turns recorded from the PulseAudio virtual microphone through the desktop's capture.</summary>
[Collection(DemoCollection.Name)]
public sealed class HeldTalkKeyTests
{
    private const float Frame = 1f / 30f;
    private const int Rate = VelkorNPC.RECORDING_FREQUENCY;

    [VirtualMicrophoneFact]
    public async Task A_held_talk_key_sends_the_audio_of_the_whole_hold()
    {
        await using var run = await DemoRun.StartAsync(new Velkor.Demo.Startup.DemoOptions(), new OpenAlCaptureBackend());
        var server = run.Session.Connection.LocalServer!;
        var input = new ScriptedInputSource();
        InputSystem.Of(run.World).Source = input;
        var bram = run.World.FindAll<VelkorNPC>().Single(npc => npc.characterName == "Bram");
        run.Step(2);
        VelkorNPCManager.Instance!.SetActiveVelkorNPC(bram);
        using var feed = VirtualMicrophone.Play(seconds: 8);

        // The first turn of a run pays for loading and compiling the voice path; the second shows what a hold sends.
        Hold(run, input, TimeSpan.FromSeconds(0.5));
        WaitForAnsweredVoiceCall(run, server);
        server.Requests.Clear();
        var held = Hold(run, input, TimeSpan.FromSeconds(3));
        var call = WaitForAnsweredVoiceCall(run, server);

        var sent = call.MessagesOf<GetResponseRequest>().Skip(1).Sum(message => message.GetResponseData.AudioData.Length) / 2.0 / Rate;
        Assert.InRange(sent, held.TotalSeconds - 0.1, held.TotalSeconds + 0.1);
    }

    /// <summary>Holds the talk key for <paramref name="span"/> of real time at 30 frames a second; the time it was held.</summary>
    private static TimeSpan Hold(DemoRun run, ScriptedInputSource input, TimeSpan span)
    {
        input.Press(Key.T);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < span)
        {
            run.World.Step(Frame);
            Thread.Sleep(TimeSpan.FromSeconds(Frame));
        }

        input.Release(Key.T);
        run.World.Step(Frame);
        return clock.Elapsed;
    }

    /// <summary>The voice call, once the service has answered it (it answers after the request stream has ended).</summary>
    private static RecordedRequest WaitForAnsweredVoiceCall(DemoRun run, LocalVelkorServer server)
    {
        bool answered = false;
        void Listen(GetResponseResponse reply) =>
            answered |= reply.UserQuery?.TextData.StartsWith("Voice input", StringComparison.Ordinal) == true;
        VelkorGRPCAPI.Instance!.OnResultReceived += Listen;
        run.StepUntil(() => Volatile.Read(ref answered), TimeSpan.FromSeconds(20), "the answer to the voice turn");
        VelkorGRPCAPI.Instance!.OnResultReceived -= Listen;
        return server.Requests.To("/service.VelkorService/GetResponse")
            .Single(request => request.MessagesOf<GetResponseRequest>() is [var config, ..] && config.GetResponseConfig?.AudioConfig?.SampleRateHertz == Rate);
    }
}
