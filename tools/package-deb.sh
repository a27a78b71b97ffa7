#!/usr/bin/env bash
# Builds a Debian package of Dozewell: the native program in /usr/lib/dozewell, the command /usr/bin/dozewell,
# the launcher entry, the AppStream metainfo, the icons, the man page (made from --help) and the copyright file.
#   tools/package-deb.sh [OUTDIR]     writes OUTDIR/dozewell_VERSION_ARCH.deb (default: the current folder)
# Needs the .NET 10 SDK, a C compiler with binutils (the program is compiled ahead of time: a package cannot
# depend on a .NET runtime Debian does not ship), help2man, dpkg-deb and fakeroot.
set -euo pipefail

out=${1:-.}
[ $# -le 1 ] || { echo "usage: tools/package-deb.sh [OUTDIR]" >&2; exit 2; }
[ -d "$out" ] || { echo "package-deb.sh: the folder $out does not exist" >&2; exit 2; }
out=$(cd "$out" && pwd)
repo=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
for tool in dotnet help2man dpkg-deb fakeroot objdump gzip; do
  command -v "$tool" >/dev/null || { echo "package-deb.sh: $tool is not installed" >&2; exit 1; }
done

# The package's contents, built in a folder of its own and removed at the end.
work=$(mktemp -d "${TMPDIR:-/tmp}/dozewell-deb.XXXXXX")
trap 'rm -rf "$work"' EXIT
root="$work/root"
lib="$root/usr/lib/dozewell"
share="$root/usr/share"
doc="$share/doc/dozewell"
mkdir -p "$lib" "$root/usr/bin" "$share/man/man1" "$doc" "$root/DEBIAN"

echo "Building Dozewell (Release, native, for any processor of this architecture)..."
bash "$repo/tools/publish.sh" --portable "$work/publish"
if [ -e "$work/publish/Dozewell.Desktop.dll" ]; then
  echo "package-deb.sh: the build is not native (no C compiler and linker?); a package needs the native program" >&2
  exit 1
fi
# Only the program and the libraries it loads: debugging symbols and the build's .pdb files stay out.
install -m 0755 "$work/publish/Dozewell.Desktop" "$lib/Dozewell.Desktop"
for so in "$work/publish"/*.so; do install -m 0644 "$so" "$lib/"; done
strip --strip-unneeded --remove-section=.comment --remove-section=.note "$lib"/*.so 2>/dev/null || true
ln -s ../lib/dozewell/Dozewell.Desktop "$root/usr/bin/dozewell"

version=$("$root/usr/bin/dozewell" --version | sed -n 's/^Dozewell \([0-9][0-9A-Za-z.~+-]*\)$/\1/p')
[ -n "$version" ] || { echo "package-deb.sh: the program printed no version" >&2; exit 1; }
arch=$(dpkg --print-architecture)

"$root/usr/bin/dozewell" --export-desktop-files "$share" >/dev/null
# The release's own date, so the man page and the changelog do not change with the day of the build.
release_date=$(sed -n 's/^ *<release version="'"$version"'" date="\([0-9-]*\)".*/\1/p' "$share/metainfo/io.github.dozewell.Dozewell.metainfo.xml")
[ -n "$release_date" ] || { echo "package-deb.sh: the metainfo has no release entry for $version" >&2; exit 1; }
export SOURCE_DATE_EPOCH=$(date -u -d "$release_date" +%s)

# The man page from the program's own --help; its NAME is the command's, not the program's title.
help2man --no-info --section 1 --name "calm synthesised sounds to fall asleep to" "$root/usr/bin/dozewell" \
  | sed '0,/^Dozewell \\-/s//dozewell \\-/' | gzip -9n > "$share/man/man1/dozewell.1.gz"

cat > "$doc/copyright" <<'COPYRIGHT'
Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/
Upstream-Name: Dozewell
Upstream-Contact: The Dozewell developers
Source: https://dozewell.app/

Files: *
Copyright: 2026-2027 The Dozewell developers
License: Dozewell
 Dozewell is free of charge. Its authors have not yet chosen a licence for its
 source code; until they publish one, ask them before you redistribute it.
 .
 Every sound is synthesised by the program's own code and every image is
 drawn by it; the package holds no sound, font or picture from elsewhere.

Files: usr/lib/dozewell/libraylib.so
Copyright: 2013-2024 Ramon Santamaria (@raysan5) and the raylib contributors
License: Zlib
 This software is provided "as-is", without any express or implied warranty.
 In no event will the authors be held liable for any damages arising from the
 use of this software.
 .
 Permission is granted to anyone to use this software for any purpose,
 including commercial applications, and to alter it and redistribute it
 freely, subject to the following restrictions:
 .
 1. The origin of this software must not be misrepresented; you must not
 claim that you wrote the original software. If you use this software in a
 product, an acknowledgment in the product documentation would be appreciated
 but is not required.
 .
 2. Altered source versions must be plainly marked as such, and must not be
 misrepresented as being the original software.
 .
 3. This notice may not be removed or altered from any source distribution.
COPYRIGHT

changelog_date=$(date -u -R -d "@$SOURCE_DATE_EPOCH")
printf 'dozewell (%s) unstable; urgency=medium\n\n  * Release %s.\n\n -- The Dozewell developers <packages@dozewell.app>  %s\n' \
  "$version" "$version" "$changelog_date" | gzip -9n > "$doc/changelog.gz"

# The C library the native code was linked against, at the newest symbol version it calls.
glibc=$(objdump -T "$lib/Dozewell.Desktop" "$lib"/*.so | grep -o 'GLIBC_[0-9.]*' | sed 's/GLIBC_//' | sort -uV | tail -n1)
# raylib opens OpenGL and the X libraries at run time, the program PulseAudio; fc-match finds the fonts.
depends="libc6 (>= $glibc), libgl1, libx11-6, libxrandr2, libxi6, libxcursor1, libxinerama1, libxext6, libxrender1, libpulse0, fontconfig, fonts-noto-core"
installed_size=$(du -sk --apparent-size "$root/usr" | cut -f1)

cat > "$root/DEBIAN/control" <<CONTROL
Package: dozewell
Version: $version
Architecture: $arch
Maintainer: The Dozewell developers <packages@dozewell.app>
Installed-Size: $installed_size
Depends: $depends
Recommends: fonts-noto-cjk, libgl1-mesa-dri, xdg-utils
Suggests: pulseaudio | pipewire-pulse
Section: sound
Priority: optional
Homepage: https://dozewell.app/
Description: calm synthesised sounds to fall asleep to
 Dozewell mixes looping sounds from seven categories (melodies, white noise,
 nature, binaural beats, isochronic tones, everyday sounds and ASMR), with a
 volume for each, up to five favourites, a dark sleep screen with a night
 light, a fade-out timer, two alarms and a sleep calculator, in ten
 languages. Every sound is synthesised on the machine; nothing is downloaded.
CONTROL

(cd "$root" && find usr -type f -print0 | sort -z | xargs -0 md5sum) > "$root/DEBIAN/md5sums"
find "$root" -type d -exec chmod 0755 {} +
deb="$out/dozewell_${version}_${arch}.deb"
fakeroot dpkg-deb --build -Zxz --root-owner-group "$root" "$deb" >/dev/null
echo "Wrote $deb"
