#!/usr/bin/env bash
# Builds the player's packages into dist/: parkade-VERSION-RID.tar.gz (Linux), .zip (Windows, and
# macOS with Parkade.app inside). Usage: build/package.sh VERSION [RID...]
#
# Runs on Linux: the icons are drawn by the linux-x64 build itself (--export-icons, under
# xvfb-run when there is no display), so linux-x64 is always built, first.
set -Eeuo pipefail

die() { echo "package: $*" >&2; exit 1; }
trap 'echo "package: failed at line $LINENO: $BASH_COMMAND" >&2' ERR

[ $# -ge 1 ] || die "usage: build/package.sh VERSION [RID...]"
version=$1; shift
# The version lands in file names, Info.plist and the assembly's version: keep it plain.
[[ $version =~ ^[0-9]+\.[0-9]+\.[0-9]+([-+][0-9A-Za-z.-]+)?$ ]] \
  || die "VERSION must look like 1.2.3 or 1.2.3-beta.1, not \"$version\""

all_rids=(linux-x64 win-x64 osx-x64 osx-arm64)
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=("${all_rids[@]}")
for rid in "${rids[@]}"; do
  [[ " ${all_rids[*]} " == *" $rid "* ]] || die "unknown RID \"$rid\" (one of: ${all_rids[*]})"
done
# The icons come from the Linux build, so it goes first whatever was asked.
rids=(linux-x64 $(printf '%s\n' "${rids[@]}" | grep -vx linux-x64 || true))

root=$(cd "$(dirname "$0")/.." && pwd)
cd "$root"
dist=$root/dist
work=$root/artifacts/package
for tool in dotnet tar zip; do
  command -v $tool >/dev/null 2>&1 || die "$tool is not on PATH"
done
for f in build/parkade.desktop build/Info.plist; do
  [ -f "$f" ] || die "$f is missing"
done
grep -q '@VERSION@' build/Info.plist || die "build/Info.plist has no @VERSION@ to fill in"

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
mkdir -p "$dist" "$work"

# Each RID builds in its own artifacts folder: the project's Release output is not split by RID,
# and ReadyToRun images of one platform must never end up in another's package.
publish() {
  local rid=$1 out=$work/$rid/publish
  shift
  rm -rf "$out"
  echo "package: publishing $rid"
  dotnet publish src/Parkade.Desktop/Parkade.Desktop.csproj -c Release -r "$rid" \
    --self-contained true --artifacts-path "$work/$rid/build" -o "$out" \
    -p:PublishSingleFile=true -p:PublishReadyToRun=true -p:PublishTrimmed=false \
    -p:DebugType=none -p:Version="$version" -nologo -v:q "$@"
}

# Only the program and its native library: nothing else may ride along unnoticed.
expect_published() {
  local rid=$1 exe=$2 lib=$3 out=$work/$1/publish
  [ -f "$out/$exe" ] || die "$rid: $exe was not published"
  [ -f "$out/$lib" ] || die "$rid: $lib was not published beside $exe"
  local extra
  extra=$(cd "$out" && ls -A | grep -vx -e "$exe" -e "$lib" || true)
  [ -z "$extra" ] || die "$rid: unexpected files in the publish folder: $extra"
}

readme() {
  local system=$1 dest=$2
  sed -e "s/@VERSION@/$version/g" "build/readme/common-head.txt" > "$dest"
  cat "build/readme/$system.txt" >> "$dest"
  cat "build/readme/common-tail.txt" >> "$dest"
}

icons=$work/icons
archives=()

for rid in "${rids[@]}"; do
  if [ "$rid" = win-x64 ]; then
    # The program's own icon, in its resources: the Linux build drew it.
    [ -s "$icons/Parkade.ico" ] || die "--export-icons wrote no Parkade.ico"
    publish "$rid" -p:ApplicationIcon="$icons/Parkade.ico"
  else
    publish "$rid"
  fi
  stage=$work/$rid/stage
  rm -rf "$stage"
  mkdir -p "$stage"
  name=parkade-$version-$rid
  pub=$work/$rid/publish
  case $rid in
    linux-x64)
      expect_published "$rid" Parkade libraylib.so
      rm -rf "$icons"
      mkdir -p "$icons"
      if [ -n "${DISPLAY:-}" ]; then
        "$pub/Parkade" --export-icons "$icons"
      else
        xvfb-run -a -s "-screen 0 1280x720x24" "$pub/Parkade" --export-icons "$icons"
      fi
      for size in 48 128 256 512; do
        [ -s "$icons/hicolor/${size}x${size}/apps/parkade.png" ] || die "--export-icons wrote no ${size}x${size} icon"
      done
      [ -s "$icons/Parkade.icns" ] || die "--export-icons wrote no Parkade.icns"
      [ -s "$icons/Parkade.ico" ] || die "--export-icons wrote no Parkade.ico"
      dir=$stage/$name
      mkdir -p "$dir"
      cp "$pub/Parkade" "$pub/libraylib.so" "$dir/"
      chmod 755 "$dir/Parkade"
      cp build/parkade.desktop "$dir/parkade.desktop"
      mkdir -p "$dir/icons"
      cp -r "$icons/hicolor" "$dir/icons/"
      readme linux "$dir/README.txt"
      archive=$dist/$name.tar.gz
      rm -f "$archive"
      tar -C "$stage" --owner=0 --group=0 -czf "$archive" "$name"
      ;;
    win-x64)
      expect_published "$rid" Parkade.exe raylib.dll
      dir=$stage/$name
      mkdir -p "$dir"
      cp "$pub/Parkade.exe" "$pub/raylib.dll" "$dir/"
      # Windows readers expect CRLF line ends.
      readme windows "$dir/README.txt.lf"
      sed 's/$/\r/' "$dir/README.txt.lf" > "$dir/README.txt"
      rm "$dir/README.txt.lf"
      archive=$dist/$name.zip
      rm -f "$archive"
      (cd "$stage" && zip -q -r -X "$archive" "$name")
      ;;
    osx-x64|osx-arm64)
      expect_published "$rid" Parkade libraylib.dylib
      app=$stage/$name/Parkade.app/Contents
      mkdir -p "$app/MacOS" "$app/Resources"
      cp "$pub/Parkade" "$pub/libraylib.dylib" "$app/MacOS/"
      chmod 755 "$app/MacOS/Parkade"
      cp "$icons/Parkade.icns" "$app/Resources/Parkade.icns"
      sed -e "s/@VERSION@/$version/g" build/Info.plist > "$app/Info.plist"
      ! grep -q '@VERSION@' "$app/Info.plist" || die "$rid: Info.plist still holds @VERSION@"
      readme macos "$stage/$name/README.txt"
      archive=$dist/$name.zip
      rm -f "$archive"
      # zip keeps the execute bit; -y keeps any symbolic link as one.
      (cd "$stage" && zip -q -r -X -y "$archive" "$name")
      ;;
  esac
  archives+=("$archive")
done

echo "package: done"
for a in "${archives[@]}"; do
  printf '%s\t%s (%s bytes)\n' "$(du -h "$a" | cut -f1)" "${a#"$root"/}" "$(stat -c %s "$a")"
done
