/*
 * Leaves AsyncDuplexStreamingCall abstract, so a concrete invoker has to supply it, as
 * ScriptedInvoker in GroupStreamClientTests does.
 */
using Grpc.Core;

namespace Velkor.Sdk.Tests;

/// <summary>A stand-in channel for turns, which open only duplex calls: every other kind of call is refused.</summary>
internal abstract class DuplexCallInvoker : CallInvoker
{
    /// <summary>
    /// These overrides throw from the call itself, the asynchronous kinds included, so a wrong kind
    /// of call fails where it is made and not later through a returned task.
    /// </summary>
    public override TResponse BlockingUnaryCall<TRequest, TResponse>(Method<TRequest, TResponse> method, string? host,
        CallOptions options, TRequest request) => throw new NotSupportedException();

    public override AsyncUnaryCall<TResponse> AsyncUnaryCall<TRequest, TResponse>(Method<TRequest, TResponse> method,
        string? host, CallOptions options, TRequest request) => throw new NotSupportedException();

    public override AsyncServerStreamingCall<TResponse> AsyncServerStreamingCall<TRequest, TResponse>(
        Method<TRequest, TResponse> method, string? host, CallOptions options, TRequest request) => throw new NotSupportedException();

    public override AsyncClientStreamingCall<TRequest, TResponse> AsyncClientStreamingCall<TRequest, TResponse>(
        Method<TRequest, TResponse> method, string? host, CallOptions options) => throw new NotSupportedException();
}
