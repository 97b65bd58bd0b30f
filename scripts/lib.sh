# Shared by the scripts: builds that say why they failed, and skipping work whose inputs did not change.

# name_failures WHO: from here on, a command that fails and ends the script (set -e) says which one it was and
# its exit code, so that no step ends a run in silence.
name_failures() {
  _failing_who=$1
  trap '_name_failure $?' ERR
}
# A function of ours that returns a failure has said why (the command is then its "return").
_name_failure() {
  case "$BASH_COMMAND" in return*) ;; *) echo "$_failing_who: '$BASH_COMMAND' failed (exit $1)" >&2 ;; esac
}

# stale STAMP PATH...: true when STAMP is missing or a file or folder under PATH (bin/ and obj/ aside) is newer.
stale() {
  local stamp=$1; shift
  [ -f "$stamp" ] || return 0
  [ -n "$(find "$@" \( -name bin -o -name obj \) -prune -o -newer "$stamp" -print -quit 2>/dev/null)" ]
}

# quiet_build WHO PROJECT: dotnet build in Release, warnings as errors; silent when it works, the build's own
# output and exit code when it does not.
quiet_build() {
  local who=$1 project=$2 log
  log=$(mktemp)
  if ! dotnet build "$project" -c Release --nologo -v q -warnaserror -clp:NoSummary >"$log" 2>&1; then
    echo "$who: building $project failed:" >&2
    # The errors once (the build repeats them under its summary), or the whole output when it has none.
    if grep -qE ': (error|warning) ' "$log"; then
      grep -E ': (error|warning) ' "$log" | awk '!seen[$0]++' >&2
    else
      cat "$log" >&2
    fi
    rm -f "$log"
    return 1
  fi
  rm -f "$log"
}

# The player as it is run: compiled to native code ahead of time (Native AOT) for this machine into build/player.
player_dir=build/player

# player_rid: the runtime identifier of this machine (linux-x64, linux-arm64).
player_rid() {
  case "$(uname -m)" in
    x86_64) echo linux-x64 ;;
    aarch64|arm64) echo linux-arm64 ;;
    *) echo "linux-$(uname -m)" ;;
  esac
}

# quiet_publish WHO: publishes the player into $player_dir, warnings as errors; silent when it works, the
# build's own output and exit code when it does not.
quiet_publish() {
  local who=$1 log
  log=$(mktemp)
  # From scratch: ahead-of-time images made incrementally, beside older images of the other assemblies, have
  # been seen to take the process down at start.
  rm -rf src/*/obj/Release/net10.0/"$(player_rid)" src/*/bin/Release/net10.0/"$(player_rid)" "$player_dir"
  if ! dotnet publish src/Kite.Desktop/Kite.Desktop.csproj -c Release -r "$(player_rid)" \
      -o "$player_dir" --nologo -v q -warnaserror -clp:NoSummary >"$log" 2>&1; then
    echo "$who: publishing the player failed:" >&2
    # The compiler's own trim and AOT findings read "Trim analysis error IL2026: ...".
    if grep -qE ': (error|warning) |analysis (error|warning) IL' "$log"; then
      grep -E ': (error|warning) |analysis (error|warning) IL' "$log" | awk '!seen[$0]++' >&2
    else
      cat "$log" >&2
    fi
    rm -f "$log"
    return 1
  fi
  rm -f "$log"
}
