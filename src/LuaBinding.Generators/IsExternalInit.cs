namespace System.Runtime.CompilerServices;

// Records need this type, which netstandard2.0 (the target analyzers must have) lacks.
internal static class IsExternalInit;
