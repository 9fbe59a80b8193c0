using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velkor.Engine;
using Velkor.Engine.Animation;
using Velkor.Engine.Logging;
using Velkor.Engine.Rendering;
using Velkor.Scripts;
using Velkor.Scripts.Features.EyeBlinking;
using Velkor.Scripts.Features.HeadTracking;

namespace Velkor.Bench;

/// <summary>
/// One frame of 20 characters that follow a moving target with head, eyes and body and blink, against the same 20
/// characters without head tracking and blinking: the difference is what gaze and eyelids cost per frame.
/// </summary>
[MemoryDiagnoser]
public class GazeAndBlinkBenchmark
{
    private const int Characters = 20;

    private World _world = null!;
    private Transform _target = null!;
    private int _frame;

    [Params(true, false)]
    public bool Tracking { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new CapturingLogSink());
        _world.MakeCurrent();
        _target = _world.CreateObject("Target").Transform;
        for (int i = 0; i < Characters; i++)
        {
            AddCharacter(i);
        }

        // Start steps, the first searches and the first blinks happen early; measure the steady state.
        for (int i = 0; i < 600; i++)
        {
            Step();
        }
    }

    [Benchmark]
    public void Step()
    {
        // The target circles the crowd, so heads, eyes and bodies keep turning.
        float angle = _frame++ * 0.01f;
        _target.Position = new Vector3(4f * MathF.Cos(angle), 1.6f, 4f * MathF.Sin(angle));
        _world.Step(1f / 60f);
    }

    private void AddCharacter(int index)
    {
        var character = _world.CreateObject("Character " + index);
        character.SetActive(false);
        character.Transform.Position = new Vector3(index % 5 - 2f, 0f, index / 5 - 2f);
        var animator = character.AddComponent<Animator>();
        foreach (var bone in new[] { HumanBone.Spine, HumanBone.Chest, HumanBone.Neck, HumanBone.Head, HumanBone.LeftEye, HumanBone.RightEye })
        {
            animator.SetBone(bone, _world.CreateObject(bone.ToString(), character).Transform);
        }

        var mesh = PrimitiveMeshes.Sphere("head", 0.13f);
        mesh.AddBlendShape("eyeBlinkLeft", new Vector3[mesh.Vertices.Length]);
        mesh.AddBlendShape("eyeBlinkRight", new Vector3[mesh.Vertices.Length]);
        var face = _world.CreateObject($"Character {index}_Head", character).AddComponent<SkinnedMeshRenderer>();
        face.SharedMesh = mesh;
        // The character's own set-up fails without the scene's chat and crosshair; its name is all blinking needs.
        character.AddComponent<VelkorNPC>().characterName = "Character " + index;
        if (Tracking)
        {
            character.AddComponent<VelkorHeadTracking>().TargetObject = _target;
            character.AddComponent<VelkorBlinkingHandler>();
        }

        character.SetActive(true);
    }
}
