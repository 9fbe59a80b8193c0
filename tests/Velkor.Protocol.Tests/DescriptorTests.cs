/*
 * Guards the shape of the protobuf contract by reading the descriptors built into the message
 * classes: file names, message order, nesting, field numbers and service methods. A peer built
 * from the same schema depends on these, so a failure here points to a change in the contract. The
 * later tests cover the weights of Viseme and ARKitBlendShapes, whose names and index-based access
 * must follow the order of the schema's fields. They use reflection over the fields, so that one
 * helper serves both types.
 */
using Google.Protobuf.Reflection;
using Service;

namespace Velkor.Protocol.Tests;

public class DescriptorTests
{
    [Fact]
    public void The_face_file_is_named_and_ordered_as_the_peer_expects()
    {
        var file = ArkitBlendShapesReflection.Descriptor;

        Assert.Equal("rpc/arkit_blend_shapes.proto", file.Name);
        Assert.Equal("service", file.Package);
        Assert.Empty(file.Dependencies);
        // Compared as a sequence: generated code finds a message's descriptor by its position in
        // the file, so the order counts as much as the names.
        Assert.Equal(["ARKitBlendShapesData", "ARKitBlendShapes", "BlendshapeFrame"], file.MessageTypes.Select(m => m.Name));
    }

    [Fact]
    public void The_service_file_is_named_and_ordered_as_the_peer_expects()
    {
        var file = ServiceReflection.Descriptor;

        Assert.Equal("grpc/service.proto", file.Name);
        Assert.Equal("service", file.Package);
        // The import must lead to the very same descriptor object, not to a second copy of the
        // face file.
        Assert.Same(ArkitBlendShapesReflection.Descriptor, Assert.Single(file.Dependencies));
        Assert.Equal(
            [
                "AudioConfig", "TriggerConfig", "ActionConfig", "STTRequest", "STTResponse", "GetResponseRequest",
                "GetResponseRequestSingle", "GetResponseResponse", "VisemesData", "Viseme", "BlendShapesData",
                "HelloRequest", "HelloResponse", "FeedbackRequest", "FeedbackResponse",
            ],
            file.MessageTypes.Select(m => m.Name));
        Assert.Equal("FaceModel", Assert.Single(file.EnumTypes).Name);
        // The total includes nested types: 15 at the top level of this file, 9 nested in four of
        // them, and 3 from the face file.
        Assert.Equal(27, EncodingTests.AllMessageTypes().Count());
    }

    /// <summary>
    /// A row holds a message, its nested messages and its one-ofs, each list joined by commas in
    /// schema order. An empty string means that there are none.
    /// </summary>
    [Theory]
    [InlineData("GetResponseRequest", "GetResponseConfig,GetResponseData", "RequestType")]
    [InlineData("GetResponseResponse", "AudioResponse,ActionResponse,BehaviorTreeResponse,UserTranscript", "ResponseType")]
    [InlineData("ActionConfig", "Character,Object", "")]
    [InlineData("FeedbackRequest", "Feedback", "")]
    [InlineData("STTRequest", "", "RequestType")]
    public void Nested_messages_and_one_ofs_sit_where_the_generator_puts_them(string message, string nested, string oneofs)
    {
        var descriptor = ServiceReflection.Descriptor.FindTypeByName<MessageDescriptor>(message);

        Assert.Equal(nested, string.Join(",", descriptor.NestedTypes.Select(n => n.Name)));
        // Descriptors give one-of names as the schema writes them, so "request_type" is turned
        // into "RequestType" before comparing.
        Assert.Equal(oneofs, string.Join(",", descriptor.Oneofs.Select(o => o.Name == "" ? "" : ToPascal(o.Name))));
    }

    [Fact]
    public void The_configuration_keeps_every_field_including_the_key()
    {
        var fields = GetResponseRequest.Types.GetResponseConfig.Descriptor.Fields.InDeclarationOrder();

        // The second argument of Range is a count, so this expects the field numbers 2 to 9
        // without a gap; number 1 is not in use.
        Assert.Equal(Enumerable.Range(2, 8), fields.Select(f => f.FieldNumber));
        Assert.Contains(fields, f => f.Name == "api_key" && f.PropertyName == "ApiKey");
    }

    [Fact]
    public void The_service_has_its_six_methods_with_their_kinds()
    {
        var service = Assert.Single(ServiceReflection.Descriptor.Services);

        Assert.Equal("service.VelkorService", service.FullName);
        // The generated service class must hand out the descriptor found in the file, not one of
        // its own.
        Assert.Same(service, VelkorService.Descriptor);
        // Each entry reads name, client streaming, server streaming. "False:True" for
        // GetResponseSingle thus means one request answered by a stream of replies.
        Assert.Equal(
            [
                "Hello:False:False", "HelloStream:True:True", "SpeechToText:True:True", "GetResponse:True:True",
                "GetResponseSingle:False:True", "SubmitFeedback:False:False",
            ],
            service.Methods.Select(m => $"{m.Name}:{m.IsClientStreaming}:{m.IsServerStreaming}"));
        Assert.Equal("GetResponseRequestSingle", service.FindMethodByName("GetResponseSingle").InputType.Name);
    }

    [Fact]
    public void Weight_names_match_the_schema_in_order()
    {
        AssertNamesMatch(Viseme.Descriptor, Viseme.Names, 15);
        AssertNamesMatch(ARKitBlendShapes.Descriptor, ARKitBlendShapes.Names, 55);
        // The checks above compare the names with the schema. These fixed positions would also
        // catch a change that reorders both together.
        Assert.Equal("Sil", Viseme.Names[0]);
        Assert.Equal("E", Viseme.Names[11]);
        Assert.Equal("HeadYaw", ARKitBlendShapes.Names[54]);
    }

    [Fact]
    public void Each_weight_reads_its_own_field()
    {
        AssertWeightsReadTheirFields(new Viseme());
        AssertWeightsReadTheirFields(new ARKitBlendShapes());
    }

    /// <summary>
    /// Weights that were not set must be listed too, with the value 0, so that a consumer gets the
    /// same number of entries for each pose.
    /// </summary>
    [Fact]
    public void A_new_pose_offers_all_weights_at_zero()
    {
        var pairs = new Viseme().GetNamedWeights().ToList();

        Assert.Equal(15, pairs.Count);
        Assert.All(pairs, p => Assert.Equal(0f, p.Value));
        Assert.Equal(("Sil", "Ou"), (pairs[0].Name, pairs[^1].Name));
        Assert.Equal(55, new ARKitBlendShapes().GetNamedWeights().Count());
    }

    private static void AssertNamesMatch(MessageDescriptor descriptor, IReadOnlyList<string> names, int count)
    {
        var fields = descriptor.Fields.InDeclarationOrder();
        Assert.Equal(count, names.Count);
        Assert.All(fields, f => Assert.Equal(FieldType.Float, f.FieldType));
        // PropertyName is the C# name of a field, so the list must use the spelling of the
        // generated properties.
        Assert.Equal(fields.Select(f => f.PropertyName), names);
    }

    private static void AssertWeightsReadTheirFields<T>(T pose) where T : Google.Protobuf.IMessage, INamedWeights
    {
        var fields = pose.Descriptor.Fields.InDeclarationOrder();
        for (var i = 0; i < fields.Count; i++)
        {
            // Field i gets the value i + 1, so the values differ and none is the default 0. A
            // swapped, repeated or skipped field then shows up as a wrong number.
            fields[i].Accessor.SetValue(pose, i + 1f);
        }

        // Sized by WeightCount and then read up to the number of schema fields, so a count that is
        // too small fails as well. Both ways of reading, by index and by copy, must agree.
        Span<float> copied = stackalloc float[pose.WeightCount];
        pose.CopyWeightsTo(copied);
        for (var i = 0; i < fields.Count; i++)
        {
            Assert.Equal(i + 1f, pose.GetWeight(i));
            Assert.Equal(i + 1f, copied[i]);
        }
    }

    /// <summary>
    /// Capitalises the first letter of each part and keeps the rest. An empty part, as from a
    /// doubled underscore, would throw at p[0].
    /// </summary>
    private static string ToPascal(string snake) =>
        string.Concat(snake.Split('_').Select(p => char.ToUpperInvariant(p[0]) + p[1..]));
}
