/*
 * Hands the arguments and console streams to the demo, whose result becomes the exit code.
 */
using Velkor.Demo.Startup;

return await DemoProgram.RunAsync(args, Console.Out, Console.Error);
