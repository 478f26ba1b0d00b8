# Sourced from the tree's root by setup.sh, run.sh and test.sh: makes what the set-up fetched into
# .deps/root usable as if it were installed. Its commands come after the system's own, its shared
# libraries are found by the loader (OpenAL Soft's dependencies, PulseAudio's and Xvfb's), and
# Mesa's drivers there are used when the system has none.
deps_root="$PWD/.deps/root"
if [ -d "$deps_root" ]; then
  export PATH="$PATH:$deps_root/usr/bin"
  deps_libs=()
  for dir in "$deps_root"/usr/lib/*-linux-gnu "$deps_root"/lib/*-linux-gnu \
    "$deps_root"/usr/lib/*-linux-gnu/pulseaudio "$deps_root"/usr/lib/pulse-*/modules; do
    if [ -d "$dir" ]; then
      deps_libs+=("$dir")
    fi
  done
  if [ "${#deps_libs[@]}" -gt 0 ]; then
    LD_LIBRARY_PATH="$(IFS=:; echo "${deps_libs[*]}")${LD_LIBRARY_PATH:+:$LD_LIBRARY_PATH}"
    export LD_LIBRARY_PATH
  fi
  for dir in "$deps_root"/usr/lib/*-linux-gnu/dri; do
    if [ -d "$dir" ]; then
      export LIBGL_DRIVERS_PATH="$dir"
    fi
  done
  unset dir deps_libs
fi
unset deps_root
