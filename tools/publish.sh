#!/usr/bin/env bash
# Publishes the desktop program for this machine into a folder (what tools/install.sh installs and the bench runs):
#   tools/publish.sh DIR
#   tools/publish.sh --portable DIR   for a package: runs on every processor of this architecture
# Native (compiled ahead of time for this processor: no runtime or JIT to load) when a C compiler and linker
# are there to link it; otherwise ReadyToRun on the installed .NET runtime, and it says so in one line.
# The program is DIR/Dozewell.Desktop either way; a ReadyToRun build also has DIR/Dozewell.Desktop.dll.
set -euo pipefail

portable=
if [ "${1:-}" = --portable ]; then portable=1; shift; fi
[ $# -eq 1 ] || { echo "usage: tools/publish.sh [--portable] DIR" >&2; exit 2; }
out=$1
repo=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
project="$repo/src/Dozewell.Desktop/Dozewell.Desktop.csproj"

# The build's own intermediate folders: a build for this machine's runtime must not share the repository's,
# which another build (an IDE, the tests) may be restoring for no runtime at the same time.
build=$(mktemp -d "${TMPDIR:-/tmp}/dozewell-build.XXXXXX")
trap 'rm -rf "$build"' EXIT

# The native compiler links with the system's C compiler (clang first, as it does, else gcc) and GNU ld, and
# strips with objcopy: a program linked here proves all three are usable, with the C library's start files.
toolchain() {
  local cc
  for cc in clang gcc; do
    command -v "$cc" >/dev/null || continue
    command -v objcopy >/dev/null || { [ "$cc" = clang ] && command -v llvm-objcopy >/dev/null; } || continue
    if printf 'int main(void) { return 0; }\n' | "$cc" -x c - -fuse-ld=bfd -o "$build/probe" >/dev/null 2>&1; then
      printf '%s' "$cc"
      return 0
    fi
  done
  return 1
}

# x86-64-v3 (AVX2, FMA, BMI) when this processor has it: the synthesiser's arithmetic gains from it, and the
# program runs only where it was built. Other processors keep the compiler's default.
instruction_set() {
  [ "$(uname -m)" = x86_64 ] && [ -r /proc/cpuinfo ] || return 0
  local flags f
  flags=" $(grep -m1 '^flags' /proc/cpuinfo | cut -d: -f2) "
  for f in avx avx2 bmi1 bmi2 f16c fma abm movbe xsave; do
    case "$flags" in *" $f "*) ;; *) return 0 ;; esac
  done
  printf 'x86-64-v3'
}

common=(--artifacts-path "$build" -o "$out" --nologo -v quiet --disable-build-servers)
if cc=$(toolchain); then
  isa=
  [ -n "$portable" ] || isa=$(instruction_set)
  dotnet publish "$project" -c Release --use-current-runtime -p:PublishAot=true -p:CppCompilerAndLinker="$cc" \
    ${isa:+-p:IlcInstructionSet=$isa} "${common[@]}"
else
  echo "No C compiler and linker (clang or gcc, with binutils and the C library's headers): Dozewell is built to run on the .NET runtime instead, and starts a little slower."
  # Compiled ahead of time for this machine: the window comes up about 150 ms sooner than with the JIT alone.
  dotnet publish "$project" -c Release --use-current-runtime --self-contained false -p:PublishReadyToRun=true "${common[@]}"
fi
[ -x "$out/Dozewell.Desktop" ] || { echo "publish.sh: the build made no program" >&2; exit 1; }
